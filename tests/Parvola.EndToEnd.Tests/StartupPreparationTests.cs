using System.Numerics;
using Parvola.Game.SceneConfig;
using Parvola.Platform;
using Parvola.Platform.Raylib;
using Font = Raylib_cs.Font;
using Rl = Raylib_cs.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// What the game makes ahead while its window opens, against the same things made on the spot:
/// the models' meshes (no window needed) and the font's sizes (uploaded in the shared window).
/// In the window collection, so that no other test draws (and takes meshes made ahead) meanwhile.
/// </summary>
[Collection("Window")]
public class StartupPreparationTests(SharedWindow shared)
{
    private static Model Box(string name) => new(name, [new ModelPart(Shape.Box, Vector3.Zero, Vector3.One, Color.White)]);

    [Fact]
    public async Task Meshes_built_ahead_for_a_new_game_are_the_meshes_built_on_the_spot()
    {
        using var tmp = new TempFolder();
        using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = tmp["data"], Seed = 11 });
        var models = MeshPrebuild.ModelsOf(host.Scene);
        // The world (the base, the ground) and the shop's pictures at least.
        Assert.True(models.Count >= 5, $"only {models.Count} models found in a new game");
        try
        {
            await MeshPrebuild.Start(models);
            foreach (var model in models)
            {
                var ahead = MeshPrebuild.Take(model);
                Assert.NotNull(ahead);
                var spot = MeshPrebuild.Build(model);
                Assert.True(spot.Vertices.AsSpan().SequenceEqual(ahead.Vertices), $"{model.Name}: vertices differ");
                Assert.True(spot.Indices.AsSpan().SequenceEqual(ahead.Indices), $"{model.Name}: indices differ");
                Assert.Equal(spot.Centre, ahead.Centre);
                Assert.Equal(spot.Radius, ahead.Radius);
                // Taken once: the renderer keeps its own upload from then on.
                Assert.Null(MeshPrebuild.Take(model));
            }
        }
        finally
        {
            MeshPrebuild.Clear();
        }
    }

    /// <summary>
    /// The start pass makes models of its own (the central base of a new or a saved game): the
    /// models drawn built ahead once before it and once after, as the start-up thread does, every
    /// model the first frame draws is ready, and is the mesh built on the spot.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Every_model_of_the_first_frame_is_built_ahead_when_the_start_pass_made_it(bool saved)
    {
        using var tmp = new TempFolder();
        if (saved)
        {
            using var earlier = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = tmp["data"], Seed = 5 });
            earlier.Frames(300);
            earlier.Session.Quit();
        }
        using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = tmp["data"], Seed = 5 });
        try
        {
            var before = MeshPrebuild.ModelsDrawn(host.Scene);
            var first = MeshPrebuild.Start(before);
            host.Session.StartAhead();
            var after = MeshPrebuild.ModelsDrawn(host.Scene);
            var second = MeshPrebuild.Start(after);
            await Task.WhenAll(first, second);

            var drawn = host.Scene.Objects
                .Where(o => !o.IsDestroyed && o.ActiveInHierarchy)
                .SelectMany(o => o.Components.OfType<MeshRenderer>())
                .Where(r => r.Enabled && r.Model != null)
                .Select(r => r.Model!)
                .Distinct(ReferenceEqualityComparer.Instance).Cast<Model>().ToList();
            // What the first call alone would have missed: the reason for the second.
            Assert.Contains(drawn, m => !before.Contains(m));
            foreach (var model in drawn)
            {
                var ahead = MeshPrebuild.Take(model);
                Assert.True(ahead != null, $"{model.Name} was not built ahead");
                var spot = MeshPrebuild.Build(model);
                Assert.True(spot.Vertices.AsSpan().SequenceEqual(ahead.Vertices), $"{model.Name}: vertices differ");
                Assert.True(spot.Indices.AsSpan().SequenceEqual(ahead.Indices), $"{model.Name}: indices differ");
                Assert.Equal((spot.Centre, spot.Radius), (ahead.Centre, ahead.Radius));
            }
        }
        finally
        {
            MeshPrebuild.Clear();
        }
    }

    /// <summary>
    /// The simpler levels the first frame draws, built and indexed ahead from the main camera's view
    /// of a new game, are the levels built on the spot for the same radius, and are handed out only for it.
    /// </summary>
    [Fact]
    public async Task Levels_built_ahead_for_the_first_view_are_the_levels_built_on_the_spot()
    {
        using var tmp = new TempFolder();
        using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = tmp["data"], Seed = 5 });
        try
        {
            host.Session.StartAhead();
            var models = MeshPrebuild.ModelsOf(host.Scene);
            await MeshPrebuild.Start(models);
            var radii = new Dictionary<Model, float>(ReferenceEqualityComparer.Instance);
            foreach (var m in models) radii[m] = MeshPrebuild.Build(m).Radius;
            await MeshPrebuild.StartLevels(host.Scene, 1280, 720);

            var found = 0;
            foreach (var model in models)
            {
                var radius = radii[model];
                for (var level = 1; level < SceneRenderer.DetailPixels.Length; level++)
                {
                    // Another radius (another mesh) is never handed the level.
                    Assert.Null(MeshPrebuild.TakeLevel(model, level, radius * 1.5f));
                    var ahead = MeshPrebuild.TakeLevel(model, level, radius);
                    if (ahead == null) continue;
                    found++;
                    var spot = MeshBuilder.Build(model, SceneRenderer.DetailPixels[level] / radius);
                    Assert.True(spot.AsSpan().SequenceEqual(ahead.Triangles), $"{model.Name} at level {level}: triangles differ");
                    // Indexed ahead as the renderer would index them on the spot.
                    var (vertices, indices) = MeshBuilder.Index(spot);
                    Assert.True(vertices.AsSpan().SequenceEqual(ahead.Vertices), $"{model.Name} at level {level}: shared vertices differ");
                    Assert.True(indices.AsSpan().SequenceEqual(ahead.Indices), $"{model.Name} at level {level}: indices differ");
                    Assert.Null(MeshPrebuild.TakeLevel(model, level, radius)); // taken once
                }
            }
            // The central base stands in the starting view smaller than its full mesh's size.
            Assert.True(found > 0, "no level was built ahead for the starting view");
        }
        finally
        {
            MeshPrebuild.Clear();
        }
    }

    /// <summary>
    /// The first frame of a new game, drawn by a renderer that chooses its levels while the view
    /// moves at <paramref name="rendererScale"/> (a first frame has no view before it, so it
    /// counts as moving), finds every mesh it draws built ahead when the levels were asked for at
    /// that scale; asked for at the exact size only, a software GL's coarser levels are built on
    /// the frame itself.
    /// </summary>
    [SkippableTheory]
    [InlineData(1f, 1f, true)]
    [InlineData(SceneRenderer.SoftwareMovingDetailScale, SceneRenderer.SoftwareMovingDetailScale, true)]
    [InlineData(1f, SceneRenderer.SoftwareMovingDetailScale, false)]
    public void The_first_frame_draws_only_meshes_built_ahead_when_the_levels_were_asked_for_at_its_scale(float aheadScale, float rendererScale, bool allAhead)
    {
        Display.Require();
        shared.Run(window =>
        {
            using var tmp = new TempFolder();
            using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = tmp["data"], Seed = 5, ScreenSize = new Vector2(window.Width, window.Height) });
            try
            {
                host.Session.StartAhead();
                MeshPrebuild.Start(MeshPrebuild.ModelsDrawn(host.Scene)).Wait();
                MeshPrebuild.StartLevels(host.Scene, window.Width, window.Height, aheadScale).Wait();
                using var renderer = new SceneRenderer { MovingDetailScale = rendererScale };
                renderer.Gather(host.Scene, window.Width, window.Height);
                Assert.True(renderer.MeshesMade > 0, "the first frame drew no mesh");
                if (allAhead) Assert.Equal(0, renderer.MeshesBuiltOnTheSpot);
                else Assert.True(renderer.MeshesBuiltOnTheSpot > 0, "the coarser levels were built ahead all the same");
            }
            finally
            {
                MeshPrebuild.Clear();
            }
            return 0;
        });
    }

    private static Model Spheres(string name, int count) => new(name, Enumerable.Range(0, count).Select(i =>
        new ModelPart(Shape.Sphere, new Vector3(i * 2f, 0, 0), Vector3.One, Color.White)).ToList());

    [Fact]
    public async Task A_mesh_still_being_built_is_waited_for_and_one_never_asked_for_is_not_there()
    {
        var big = Spheres("big", 100);
        try
        {
            var started = MeshPrebuild.Start([big]);
            // Taken at once, most likely while a worker is still on it: the same mesh either way.
            var ahead = MeshPrebuild.Take(big);
            Assert.NotNull(ahead);
            Assert.True(MeshPrebuild.Build(big).Vertices.AsSpan().SequenceEqual(ahead.Vertices));
            await started;
            Assert.Null(MeshPrebuild.Take(Box("never asked for")));
        }
        finally
        {
            MeshPrebuild.Clear();
        }
    }

    [Fact]
    public async Task A_mesh_that_cannot_be_built_fails_where_it_is_taken_as_it_would_on_the_spot()
    {
        // Too many distinct vertices for 16-bit indices.
        var tooBig = Spheres("too big", 300);
        var spot = Assert.Throws<InvalidOperationException>(() => MeshPrebuild.Build(tooBig));
        try
        {
            var started = MeshPrebuild.Start([tooBig]);
            await Assert.ThrowsAnyAsync<Exception>(() => started);
            var taken = Assert.Throws<InvalidOperationException>(() => MeshPrebuild.Take(tooBig));
            Assert.Equal(spot.Message, taken.Message);
        }
        finally
        {
            MeshPrebuild.Clear();
        }
    }

    [Fact]
    public void Every_model_the_scene_holds_is_built_ahead_once_hidden_templates_included()
    {
        var shown = Box("shown");
        var picture = Box("picture");
        var hidden = Box("hidden");
        var switchedOff = Box("switched off");
        var underHidden = Box("under a hidden parent");
        var pictureOff = Box("picture of a hidden object");
        using var tmp = new TempFolder();
        using var host = new HeadlessHost(scene =>
        {
            void Put(Model? model, string name, bool active = true, bool enabled = true, Transform? parent = null)
            {
                var o = scene.CreateObject(name, parent);
                var r = o.AddComponent<MeshRenderer>();
                r.Model = model;
                r.Enabled = enabled;
                o.SetActive(active);
            }
            Put(shown, "first copy");
            Put(shown, "second copy");
            Put(null, "no model yet");
            Put(hidden, "hidden", active: false);
            Put(switchedOff, "switched off", enabled: false);
            var parent = scene.CreateObject("parent");
            Put(underHidden, "child", parent: parent.Transform);
            parent.SetActive(false);
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var icon = scene.CreateObject("icon", canvas.Transform);
            icon.AddComponent<RectTransform>();
            icon.AddComponent<Image>().Model = picture;
            var offIcon = scene.CreateObject("off icon", canvas.Transform);
            offIcon.AddComponent<RectTransform>();
            offIcon.AddComponent<Image>().Model = pictureOff;
            offIcon.SetActive(false);
            icon.AddComponent<Image>().Model = shown;
        }, new HeadlessOptions { DataFolder = tmp["data"] });

        Assert.Equal([shown, hidden, switchedOff, underHidden, picture, pictureOff], MeshPrebuild.ModelsOf(host.Scene));
        // What a frame draws now: the world's shown renderers alone, no picture, no template.
        Assert.Equal([shown], MeshPrebuild.ModelsDrawn(host.Scene));
    }

    public static TheoryData<float> FontSizes => [6f, 11f, 20f, 27f, 44f, 100f];

    [SkippableTheory]
    [MemberData(nameof(FontSizes))]
    public void A_font_size_made_ahead_or_on_the_spot_is_the_font_raylib_loads(float pixelSize)
    {
        Display.Require();
        var path = FontLibrary.SystemFont;
        Skip.If(path == null, "No TrueType font on this machine.");
        shared.Run(_ =>
        {
            var size = FontLibrary.Bucket(pixelSize);
            var reference = LoadWithRaylib(path!, size);
            try
            {
                // Larger sizes made on the spot hold only the characters asked for (the test below).
                if (size <= FontLibrary.FullAtlasMaxSize)
                {
                    using var spot = new FontLibrary(null, path);
                    Assert.False(FontLibrary.IsPrepared(path!, size));
                    AssertSameFont(reference, spot.Get(pixelSize), $"size {size} made on the spot");
                }
                FontLibrary.Prepare(path!, [pixelSize]).Wait();
                Assert.True(FontLibrary.IsPrepared(path!, size));
                using (var ahead = new FontLibrary(null, path))
                {
                    AssertSameFont(reference, ahead.Get(pixelSize), $"size {size} made ahead");
                    Assert.False(FontLibrary.IsPrepared(path!, size));
                }
            }
            finally
            {
                Rl.UnloadFont(reference);
            }
            return 0;
        });
    }

    /// <summary>
    /// A large size made on the spot starts with the fallback glyph and the digits (a number new to
    /// it makes nothing again) and takes in the other characters text asks for, measured or drawn; each glyph is raylib's, with the advance
    /// raylib's font gives, and the text draws the pixels raylib's font draws. A character the
    /// game has no glyph for measures as raylib's fallback does.
    /// </summary>
    [SkippableTheory]
    [InlineData(36f)]
    [InlineData(44f)]
    [InlineData(100f)]
    [InlineData(160f)]
    [InlineData(400f)]
    public unsafe void A_large_size_made_on_the_spot_holds_the_characters_asked_for_and_draws_as_raylibs_font(float pixelSize)
    {
        Display.Require();
        var path = FontLibrary.SystemFont;
        Skip.If(path == null, "No TrueType font on this machine.");
        shared.Run(_ =>
        {
            var size = FontLibrary.Bucket(pixelSize);
            Assert.True(size > FontLibrary.FullAtlasMaxSize);
            var reference = LoadWithRaylib(path!, size);
            try
            {
                using var fonts = new FontLibrary(null, path);
                Assert.Equal("0123456789?".Select(c => (int)c).Order(), Values(fonts.Get(pixelSize)).Order());
                Assert.Equal(ReferenceWidth(reference, "45678"), fonts.MeasureWidth("45678", size));
                Assert.Equal(0, fonts.Figures().Regrown);

                Assert.Equal(ReferenceWidth(reference, "1 234"), fonts.MeasureWidth("1 234", size));
                Assert.Equal(" 0123456789?".Select(c => (int)c).Order(), Values(fonts.Get(pixelSize)).Order());

                // Drawn text asks for its own characters; those already held stay.
                var drawn = "Zints ×5½ “k”…✓".EnumerateRunes().Select(r => r.Value).ToArray();
                var font = fonts.Get(pixelSize, drawn);
                Assert.Equal(drawn.Concat(" 0123456789?".Select(c => (int)c)).Distinct().Order(), Values(font).Order());
                Assert.Equal(ReferenceWidth(reference, "Zints ×5½ “k”…✓"), fonts.MeasureWidth("Zints ×5½ “k”…✓", size));
                AssertSameGlyphs(reference, font, $"size {size}");

                // No glyph for it in the game's characters: the fallback's advance, as in raylib's font.
                Assert.Equal(ReferenceWidth(reference, "\u3042"), fonts.MeasureWidth("\u3042", size));
                Assert.Equal(font.GlyphCount, fonts.Get(pixelSize).GlyphCount);

                foreach (var filter in new[] { Raylib_cs.TextureFilter.Point, Raylib_cs.TextureFilter.Bilinear })
                {
                    Rl.SetTextureFilter(reference.Texture, filter);
                    Rl.SetTextureFilter(font.Texture, filter);
                    var codepoints = Values(font).ToArray();
                    var expected = DrawnText(reference, codepoints, atOwnSize: true);
                    Assert.True(expected.AsSpan().ContainsAnyExcept((byte)0), "nothing drawn");
                    Assert.True(expected.AsSpan().SequenceEqual(DrawnText(font, codepoints, atOwnSize: true)), $"size {size}: the text drawn with {filter} filtering differs from raylib's font");
                }
                // The reason for it: the atlas of a few characters is a small part of the whole one's.
                Assert.True((long)font.Texture.Width * font.Texture.Height * 4 <= (long)reference.Texture.Width * reference.Texture.Height,
                    $"an atlas of {font.GlyphCount} glyphs is {font.Texture.Width} × {font.Texture.Height}, the whole one {reference.Texture.Width} × {reference.Texture.Height}");
            }
            finally
            {
                Rl.UnloadFont(reference);
            }
            return 0;
        });
    }

    [Theory]
    [InlineData(6, 0, 7)]
    [InlineData(20, 19, 21)]
    [InlineData(32, 31, 36)]
    [InlineData(36, 32, 40)]
    [InlineData(64, 60, 72)]
    [InlineData(72, 64, 80)]
    [InlineData(160, 152, 0)]
    public void The_sizes_a_step_either_side_are_the_next_sizes_rasterised(int size, int down, int up)
    {
        Assert.Equal((down, up), (FontLibrary.StepDown(size), FontLibrary.StepUp(size)));
        // Nothing in between is rasterised at a size of its own.
        for (var s = (down == 0 ? size : down) + 1; s < (up == 0 ? size : up); s++)
            Assert.Contains(FontLibrary.Bucket(s), new[] { down, size, up });
    }

    /// <summary>
    /// The sizes a step either side of a size in use are rasterised ahead on a worker; the one taken
    /// when text first asks for it is the font made on the spot (raylib's own at 32 px and below; above,
    /// raylib's glyphs of the characters asked for at large sizes so far, so that a pickup's number
    /// growing past it needs no size made again), and it sends its own neighbours on their way.
    /// </summary>
    [SkippableFact]
    public void The_sizes_beside_one_in_use_are_made_ahead_and_are_the_fonts_made_on_the_spot()
    {
        Display.Require();
        var path = FontLibrary.SystemFont;
        Skip.If(path == null, "No TrueType font on this machine.");
        shared.Run(_ =>
        {
            var small = LoadWithRaylib(path!, 21);
            var large = LoadWithRaylib(path!, 48);
            try
            {
                using var fonts = new FontLibrary(null, path);
                fonts.Get(20f);
                Assert.Equal((true, true, false), (fonts.IsMadeAhead(19f), fonts.IsMadeAhead(21f), fonts.IsMadeAhead(22f)));
                AssertSameFont(small, fonts.Get(21f), "size 21 made ahead");
                Assert.Equal(1, fonts.SizesTakenAhead);
                Assert.Equal((false, true), (fonts.IsMadeAhead(21f), fonts.IsMadeAhead(22f)));

                fonts.Get(44f);
                Assert.True(fonts.IsMadeAhead(48f));
                // The number asks for a space at 44 px; the size above is made again with it (the digits it held from the start).
                fonts.MeasureWidth("1 234", 44f);
                var regrown = fonts.Figures().Regrown;
                var font = fonts.Get(48f);
                Assert.Equal(2, fonts.SizesTakenAhead);
                Assert.Equal(" 0123456789?".Select(c => (int)c).Order(), Values(font).Order());
                Assert.Equal(ReferenceWidth(large, "4 321"), fonts.MeasureWidth("4 321", 48f));
                Assert.Equal(regrown, fonts.Figures().Regrown);
                AssertSameGlyphs(large, font, "size 48 made ahead");
                var codepoints = Values(font).ToArray();
                Assert.True(DrawnText(large, codepoints, atOwnSize: true).AsSpan().SequenceEqual(DrawnText(font, codepoints, atOwnSize: true)),
                    "size 48 made ahead draws other pixels than raylib's font");

                using var plain = new FontLibrary(null, path) { MakeNeighboursAhead = false };
                plain.Get(20f);
                Assert.False(plain.IsMadeAhead(21f));
                AssertSameFont(small, plain.Get(21f), "size 21 made on the spot");
                Assert.Equal(0, plain.SizesTakenAhead);

                // A size named at start is the interface's own: nothing is made beside it.
                FontLibrary.Prepare(path!, [17f]).Wait();
                using var started = new FontLibrary(null, path);
                started.Get(17f);
                Assert.False(FontLibrary.IsPrepared(path!, 17f));
                Assert.False(started.IsMadeAhead(16f) || started.IsMadeAhead(18f));
            }
            finally
            {
                Rl.UnloadFont(small);
                Rl.UnloadFont(large);
            }
            return 0;
        });
    }

    /// <summary>
    /// Several sizes new in one frame (labels coming into view together) are rasterised side by
    /// side on workers, a large one with the characters of the text that wants it; one new size
    /// alone is made on the spot, as before. What is taken is the font made on the spot.
    /// </summary>
    [SkippableFact]
    public void Several_sizes_wanted_at_once_are_made_side_by_side_and_one_alone_on_the_spot()
    {
        Display.Require();
        var path = FontLibrary.SystemFont;
        Skip.If(path == null, "No TrueType font on this machine.");
        shared.Run(_ =>
        {
            var small = LoadWithRaylib(path!, 26);
            var large = LoadWithRaylib(path!, 56);
            try
            {
                using var fonts = new FontLibrary(null, path);
                fonts.Want(14f);
                fonts.StartWanted();
                Assert.False(fonts.IsMadeAhead(14f));

                fonts.Want(14f);
                fonts.Want(26f);
                fonts.Want(56f, "12 345");
                fonts.StartWanted();
                Assert.Equal((true, true, true), (fonts.IsMadeAhead(14f), fonts.IsMadeAhead(26f), fonts.IsMadeAhead(56f)));
                AssertSameFont(small, fonts.Get(26f), "size 26 wanted with others");
                var font = fonts.Get(56f);
                Assert.Equal(" 0123456789?".Select(c => (int)c).Order(), Values(font).Order());
                Assert.Equal(ReferenceWidth(large, "5 4321"), fonts.MeasureWidth("5 4321", 56f));
                Assert.Equal(0, fonts.Figures().Regrown);
                AssertSameGlyphs(large, font, "size 56 wanted with others");
                Assert.Equal(2, fonts.SizesTakenAhead);

                // Switched off, nothing is made ahead.
                using var plain = new FontLibrary(null, path) { MakeNeighboursAhead = false };
                plain.Want(14f);
                plain.Want(26f);
                plain.StartWanted();
                Assert.False(plain.IsMadeAhead(14f) || plain.IsMadeAhead(26f));
            }
            finally
            {
                Rl.UnloadFont(small);
                Rl.UnloadFont(large);
            }
            return 0;
        });
    }

    private static unsafe IEnumerable<int> Values(Font font)
    {
        var values = new List<int>();
        for (var i = 0; i < font.GlyphCount; i++) values.Add(font.Glyphs[i].Value);
        return values;
    }

    private static unsafe float ReferenceWidth(Font font, string text)
    {
        var w = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var i = Rl.GetGlyphIndex(font, rune.Value);
            w += font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;
        }
        return w;
    }

    /// <summary>Every glyph of <paramref name="actual"/> is raylib's glyph of that character: its offsets, advance and size in the atlas.</summary>
    private static unsafe void AssertSameGlyphs(Font expected, Font actual, string what)
    {
        Assert.Equal((expected.BaseSize, expected.GlyphPadding), (actual.BaseSize, actual.GlyphPadding));
        for (var i = 0; i < actual.GlyphCount; i++)
        {
            var a = actual.Glyphs[i];
            var j = Rl.GetGlyphIndex(expected, a.Value);
            var e = expected.Glyphs[j];
            Assert.True((e.Value, e.OffsetX, e.OffsetY, e.AdvanceX) == (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), $"{what}: the glyph of {a.Value} differs");
            Assert.True((expected.Recs[j].Width, expected.Recs[j].Height) == (actual.Recs[i].Width, actual.Recs[i].Height), $"{what}: the glyph of {a.Value} has another size");
        }
    }

    [SkippableFact]
    public void Sizes_made_ahead_and_never_drawn_go_with_the_library()
    {
        Display.Require();
        var path = FontLibrary.SystemFont;
        Skip.If(path == null, "No TrueType font on this machine.");
        shared.Run(_ =>
        {
            FontLibrary.Prepare(path!, [13f, 60f]).Wait();
            using (var fonts = new FontLibrary(null, path)) fonts.Get(13f);
            Assert.False(FontLibrary.IsPrepared(path!, 13f));
            Assert.False(FontLibrary.IsPrepared(path!, 60f));
            return 0;
        });
    }

    // Damaged font files, made from the system font where the damage needs a real one.
    private static byte[]? BadFont(string what)
    {
        var real = FontLibrary.SystemFont is { } path ? File.ReadAllBytes(path) : null;
        byte[] Real()
        {
            Skip.If(real == null, "No TrueType font on this machine to damage.");
            return real!;
        }
        byte[] Changed(Action<byte[]> change)
        {
            var copy = (byte[])Real().Clone();
            change(copy);
            return copy;
        }
        return what switch
        {
            "missing" => null,
            "empty" => [],
            "not a font" => "This is not a TrueType font at all, only text."u8.ToArray(),
            "noise" => Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray(),
            "cut short" => Real()[..(Real().Length / 3)],
            "directory cut short" => Real()[..40],
            // A table said to reach far past the end of the file.
            "table out of the file" => Changed(b => b[12 + 12] = 0x7F),
            // The table count made huge: the directory would run past the end.
            "too many tables" => Changed(b => { b[4] = 0xFF; b[5] = 0xFF; }),
            _ => throw new ArgumentException(what),
        };
    }

    [SkippableTheory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("not a font")]
    [InlineData("noise")]
    [InlineData("cut short")]
    [InlineData("directory cut short")]
    [InlineData("table out of the file")]
    [InlineData("too many tables")]
    public void A_font_file_that_cannot_be_read_falls_back_to_the_built_in_font(string what)
    {
        Display.Require();
        var content = BadFont(what);
        using var tmp = new TempFolder();
        var path = tmp["font.ttf"];
        if (content != null)
        {
            File.WriteAllBytes(path, content);
            Assert.False(FontLibrary.IsTrueTypeLayout(content), what);
        }
        var log = new Log();
        shared.Run(_ =>
        {
            var builtIn = Rl.GetFontDefault().Texture.Id;
            FontLibrary.Prepare(path, [18f]).Wait();
            using (var fonts = new FontLibrary(log, path))
            {
                Assert.Equal(builtIn, fonts.Get(18f).Texture.Id);
                Assert.True(fonts.MeasureWidth("Zints", 18f) > 0, what);
            }
            // The built-in font outlives the library that fell back on it.
            Assert.Equal(builtIn, Rl.GetFontDefault().Texture.Id);
            Assert.True(Rl.IsTextureValid(Rl.GetFontDefault().Texture), what);
            return 0;
        });
        Assert.Contains(log.Recent, m => m.Level == LogLevel.Warning && m.Text.Contains("Could not load the font"));
    }

    [SkippableFact]
    public void The_system_font_is_laid_out_as_a_TrueType_font()
    {
        var path = FontLibrary.SystemFont;
        Skip.If(path == null, "No TrueType font on this machine.");
        Assert.True(FontLibrary.IsTrueTypeLayout(File.ReadAllBytes(path!)));
    }

    private static unsafe Font LoadWithRaylib(string path, int size)
    {
        var codepoints = FontLibrary.GameCodepoints();
        var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (int* cps = codepoints)
        fixed (byte* n = name)
        {
            return Rl.LoadFontEx((sbyte*)n, size, cps, codepoints.Length);
        }
    }

    [SkippableFact]
    public unsafe void Icons_come_a_few_a_frame_after_the_first_and_are_the_pictures_made_at_once()
    {
        Display.Require();
        var models = new List<Model>
        {
            Box("a box"),
            Spheres("a row of balls", 3),
            new("a red tower", [new ModelPart(Shape.Box, new Vector3(0, 1, 0), new Vector3(1, 3, 1), new Color(0.8f, 0.1f, 0.1f, 1f))]),
            new("a flat slab", [new ModelPart(Shape.Box, Vector3.Zero, new Vector3(4, 0.2f, 2), new Color(0.1f, 0.6f, 0.2f, 1f))]),
            Spheres("one ball", 1),
        };
        shared.Run(window =>
        {
            using var inTurn = new ModelIcons(window.Renderer);
            using var atOnce = new ModelIcons(window.Renderer);
            var madePerFrame = new List<int>();
            for (var frame = 1; frame <= 5; frame++)
            {
                inTurn.StartFrame();
                var before = inTurn.Count;
                // Every frame asks for all of them, as the interface does for the cards that show.
                var ready = models.Count(inTurn.TryPrepare);
                madePerFrame.Add(inTurn.Count - before);
                Assert.Equal(inTurn.Count, ready);
                Assert.Equal(ready, models.Count(inTurn.Has));
            }
            // None in the window's first frame, then at most two a frame until every one is made.
            Assert.Equal([0, ModelIcons.PerFrame, ModelIcons.PerFrame, 1, 0], madePerFrame);

            foreach (var model in models)
            {
                var ei = Rl.LoadImageFromTexture(atOnce.IconOf(model));
                var ai = Rl.LoadImageFromTexture(inTurn.IconOf(model));
                try
                {
                    var bytes = Rl.GetPixelDataSize(ei.Width, ei.Height, ei.Format);
                    var expected = new ReadOnlySpan<byte>(ei.Data, bytes);
                    Assert.True(expected.ContainsAnyExcept((byte)0), $"{model.Name}: the picture made at once is empty");
                    Assert.True(expected.SequenceEqual(new ReadOnlySpan<byte>(ai.Data, bytes)), $"{model.Name}: the picture made in its turn differs");
                }
                finally
                {
                    Rl.UnloadImage(ei);
                    Rl.UnloadImage(ai);
                }
            }
        });
    }

    /// <summary>
    /// The font is raylib's own, glyph for glyph, and draws the same pixels; its atlas holds
    /// raylib's atlas as coverage alone (raylib's is white everywhere, the coverage in its alpha),
    /// down to the rows below which raylib's holds nothing.
    /// </summary>
    private static unsafe void AssertSameFont(Font expected, Font actual, string what)
    {
        Assert.Equal(expected.BaseSize, actual.BaseSize);
        Assert.Equal(expected.GlyphCount, actual.GlyphCount);
        Assert.Equal(expected.GlyphPadding, actual.GlyphPadding);
        for (var i = 0; i < expected.GlyphCount; i++)
        {
            var (e, a) = (expected.Glyphs[i], actual.Glyphs[i]);
            Assert.True((e.Value, e.OffsetX, e.OffsetY, e.AdvanceX) == (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), $"{what}: glyph {i} differs");
            Assert.True(expected.Recs[i].Equals(actual.Recs[i]), $"{what}: glyph {i}'s place in the atlas differs");
        }
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayAlpha, expected.Texture.Format);
        Assert.Equal((expected.Texture.Width, Raylib_cs.PixelFormat.UncompressedGrayscale), (actual.Texture.Width, actual.Texture.Format));
        Assert.InRange(actual.Texture.Height, 1, expected.Texture.Height);
        var ei = Rl.LoadImageFromTexture(expected.Texture);
        var ai = Rl.LoadImageFromTexture(actual.Texture);
        try
        {
            var full = new ReadOnlySpan<byte>(ei.Data, Rl.GetPixelDataSize(ei.Width, ei.Height, ei.Format));
            var kept = new ReadOnlySpan<byte>(ai.Data, Rl.GetPixelDataSize(ai.Width, ai.Height, ai.Format));
            Assert.Equal(ei.Width * ai.Height, kept.Length);
            // The rows left out lie above the last three (raylib's white corner), which come last in ours too.
            var left = ei.Height - ai.Height;
            for (var p = 0; p < full.Length / 2; p++)
            {
                Assert.True(full[2 * p] == 255, $"{what}: raylib's atlas is not white at pixel {p}");
                var row = p / ei.Width;
                var ours = row < ai.Height - 3 ? p : row >= ei.Height - 3 ? p - left * ei.Width : -1;
                var coverage = ours >= 0 ? kept[ours] : (byte)0;
                Assert.True(full[2 * p + 1] == coverage, $"{what}: the coverage at pixel {p} (row {row}) is {coverage}, raylib's {full[2 * p + 1]}");
            }
        }
        finally
        {
            Rl.UnloadImage(ei);
            Rl.UnloadImage(ai);
        }

        foreach (var filter in new[] { Raylib_cs.TextureFilter.Point, Raylib_cs.TextureFilter.Bilinear })
        {
            Rl.SetTextureFilter(expected.Texture, filter);
            Rl.SetTextureFilter(actual.Texture, filter);
            var drawnExpected = DrawnText(expected, FontLibrary.GameCodepoints());
            var drawnActual = DrawnText(actual, FontLibrary.GameCodepoints());
            Assert.True(drawnExpected.AsSpan().ContainsAnyExcept((byte)0), $"{what}: nothing drawn");
            Assert.True(drawnExpected.AsSpan().SequenceEqual(drawnActual), $"{what}: the text drawn with {filter} filtering differs from raylib's font");
        }
    }

    /// <summary>
    /// The pixels of the characters drawn with the font into a picture of its own: all of them smaller
    /// than the font's size, and the last ones (lowest in the atlas) and the first larger, in a
    /// colour with some see-through, over a coloured background; or (<paramref name="atOwnSize"/>)
    /// all of them at the font's own size, as the interface draws them.
    /// </summary>
    private static unsafe byte[] DrawnText(Font font, int[] codepoints, bool atOwnSize = false)
    {
        const int Side = 1024;
        var target = Rl.LoadRenderTexture(Side, Side);
        try
        {
            Rl.BeginTextureMode(target);
            Rl.ClearBackground(new Raylib_cs.Color(30, 60, 90, 255));
            var colour = new Raylib_cs.Color(250, 240, 200, 220);
            void Draw(ReadOnlySpan<int> which, float size, ref float y)
            {
                var x = 2f;
                foreach (var cp in which)
                {
                    var advance = Math.Max(1f, font.Recs[Rl.GetGlyphIndex(font, cp)].Width * size / font.BaseSize) + 3f;
                    if (x + advance > Side)
                    {
                        x = 2f;
                        y += size * 1.3f;
                    }
                    var one = cp;
                    Rl.DrawTextCodepoints(font, &one, 1, new Vector2(x, y), size, 0, colour);
                    x += advance;
                }
                y += size * 1.3f;
            }
            var y = 2f;
            if (atOwnSize)
            {
                // As the interface draws text: at the size's own pixels, from whole pixels.
                Draw(codepoints, font.BaseSize, ref y);
                Rl.EndTextureMode();
                return Pixels(target);
            }
            var small = MathF.Max(6f, font.BaseSize * 0.45f);
            Draw(codepoints, small, ref y);
            var large = font.BaseSize * 1.7f;
            var room = (int)Math.Clamp((Side - y) / (large * 1.3f), 1, 3) * (int)(Side / (large * 0.9f));
            Draw(codepoints.AsSpan(Math.Max(0, codepoints.Length - room / 2)), large, ref y);
            Draw(codepoints.AsSpan(0, Math.Min(codepoints.Length, room - room / 2)), large, ref y);
            Rl.EndTextureMode();
            return Pixels(target);
        }
        finally
        {
            Rl.UnloadRenderTexture(target);
        }
    }

    private static unsafe byte[] Pixels(Raylib_cs.RenderTexture2D target)
    {
        var image = Rl.LoadImageFromTexture(target.Texture);
        try
        {
            return new ReadOnlySpan<byte>(image.Data, Rl.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray();
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
