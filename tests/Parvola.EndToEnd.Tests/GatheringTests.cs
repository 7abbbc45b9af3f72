using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Platform;
using Parvola.Platform.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// The world's gathering keeps, per mesh renderer, what it worked out from the world matrix, and
/// the list of renderers, for as long as nothing they came from changes. A real game played frame
/// by frame (buildings placed, turning, moving, changed, thrown away; the camera panning, zooming
/// and turning; other window sizes; frames not drawn while minimised) is gathered each frame both
/// ways, and every instance, cull and level of detail must come out the same, bit for bit.
/// </summary>
[Collection("Window")]
public class GatheringTests(SharedWindow shared)
{
    // A seeded new game the size of the test window, its first frame run.
    private static HeadlessHost NewGame(TempFolder tmp, WindowHost window, int seed)
    {
        var host = new HeadlessHost(GameScene.Build, new HeadlessOptions
        {
            DataFolder = tmp["data"], Seed = seed, RethrowExceptions = true, ScreenSize = new Vector2(window.Width, window.Height),
        });
        host.Frame();
        return host;
    }

    private static GameManager GameOf(HeadlessHost host) => host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
    private static PlacementGrid GridOf(HeadlessHost host) => host.Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;

    [SkippableFact]
    public void A_real_game_gathered_with_the_kept_data_gives_every_frame_what_the_full_work_gives()
    {
        Display.Require();
        shared.Run(window =>
        {
            var renderer = window.Renderer;
            using var tmp = new TempFolder();
            using var host = NewGame(tmp, window, seed: 5);
            var (scene, game, grid) = (host.Scene, GameOf(host), GridOf(host));
            var camera = scene.Find("Main Camera")!;
            var lens = camera.GetComponent<Camera>()!;
            var mismatches = renderer.GatherMismatches;
            var compared = renderer.GatherChecked;
            var rebuilds = renderer.RendererListRebuilds;
            var (width, height) = (window.Width, window.Height);
            var drawEvery = 1;
            var minimised = false;

            void Play(int frames, Action<int>? each = null)
            {
                for (var i = 0; i < frames; i++)
                {
                    each?.Invoke(i);
                    host.Frame();
                    if (minimised) continue;
                    if (i % drawEvery == 0)
                    {
                        Rl.BeginDrawing();
                        renderer.Gather(scene, width, height);
                        renderer.DrawWorld(scene, width, height);
                        Rl.EndDrawing();
                    }
                    else renderer.Gather(scene, width, height);
                }
            }

            GameObject Put(string tag, int column, int row, int side = 1)
            {
                var centre = grid.FindWorldPos([column, row]) + new Vector3(side * 0.5f, 0f, side * 0.5f);
                var o = scene.Instantiate(game.buildingTemplateDict[tag], centre, Quaternion.Identity);
                o.GetComponent<BuildingActions>()!.firstPlacementFrame = true;
                return o;
            }

            renderer.CheckGathering = true;
            try
            {
                Play(30);
                // A block of buildings near the base: the mills' sails and the workshops' gears turn.
                // (The base at its top level, as in a late game, so that the whole grid may be built on.)
                game.zints = 1e300;
                while (game.centralBaseLevel < game.gridLims.Count - 1) game.IncreaseCentralBaseLevel();
                string[] small = ["Home", "Field", "Workshop"];
                var placed = new List<GameObject>();
                for (var i = 0; i < 6; i++)
                    for (var j = 0; j < 4; j++)
                        if (grid.gridOccupancy[32 + i, 32 + j] == null) placed.Add(Put(small[(i + j) % 3], 32 + i, 32 + j));
                placed.Add(Put("ZintMill", 38, 32, 2));
                placed.Add(Put("Church", 38, 35, 2));
                Play(60);

                var start = camera.Transform.Position;
                Play(60, i => camera.Transform.Position = start + new Vector3(0.15f * i, 0, 0.05f * i));
                Play(30, i => lens.FieldOfView = 60f + i);
                Play(30, i => camera.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f));
                camera.Transform.Position = start;
                lens.FieldOfView = 60f;

                // One change a frame to the buildings' renderers and transforms.
                var renderers = placed.SelectMany(o => o.GetComponentsInChildren<MeshRenderer>()).ToList();
                Assert.True(renderers.Count > 0, $"{placed.Count} placed, {placed.Count(o => o.IsDestroyed)} gone, {scene.FindComponents<MeshRenderer>().Count} renderers");
                var models = renderers.Select(r => r.Model).Distinct().ToList();
                Play(48, i =>
                {
                    var r = renderers[i * 7 % renderers.Count];
                    var o = r.GameObject;
                    switch (i % 8)
                    {
                        case 0: r.Tint = new Color(0.8f, 0.9f, 1f, i % 16 == 0 ? 0.5f : 1f); break;
                        case 1: r.Model = models[(models.IndexOf(r.Model) + 1) % models.Count]; break;
                        case 2: r.Enabled = !r.Enabled; break;
                        case 3: o.SetActive(!o.ActiveSelf); break;
                        case 4: o.Transform.LocalScale = new Vector3(-1f, 1f, 1f); break;
                        case 5: o.Transform.LocalPosition += new Vector3(0.3f, 0, 0); break;
                        case 6: placed[i % placed.Count].Transform.SetParent(placed[(i + 1) % placed.Count].Transform, keepWorldPosition: true); break;
                        default: r.DrawOnTop = !r.DrawOnTop; break;
                    }
                });

                // A building dragged over the settlement and thrown away, then one placed and destroyed.
                var dragged = Put("Home", 20, 20);
                Play(20, i => dragged.Transform.Position += new Vector3(0.2f, 0, 0.1f));
                scene.Destroy(dragged);
                Play(10);
                scene.Destroy(placed[3]);
                scene.Destroy(placed[^1]);
                Play(20);

                // Other window sizes, then frames the window is minimised: the game goes on undrawn.
                (width, height) = (800, 600);
                Play(10);
                (width, height) = (1600, 900);
                Play(10);
                (width, height) = (0, 0);
                Play(5);
                (width, height) = (window.Width, window.Height);
                minimised = true;
                Play(60);
                minimised = false;
                Play(20);

                // A long pan, gathered mostly without drawing, past the renderers being forgotten and the list made again.
                drawEvery = 25;
                Play(660, i => camera.Transform.Position = start + new Vector3(12f * MathF.Sin(i * 0.02f), 0, 0));
            }
            finally
            {
                renderer.CheckGathering = false;
            }

            Assert.True(renderer.GatherMismatches == mismatches, renderer.FirstGatherMismatch);
            // Both ways were compared, over many instances, and the list was made again as the structure changed.
            Assert.True(renderer.GatherChecked - compared > 10_000, $"{renderer.GatherChecked - compared} instances compared");
            Assert.True(renderer.RendererListRebuilds - rebuilds > 10, $"list made {renderer.RendererListRebuilds - rebuilds} times");
        });
    }

    /// <summary>
    /// The world labels are drawn without those wholly off screen and in the order kept from the
    /// frame before while the runs come the same: a second interface renderer that hands raylib
    /// every label in front of the camera and sorts every frame must give the same picture, frame
    /// by frame, as the settlement's numbers change and the camera pans across them, zooms and turns.
    /// </summary>
    [SkippableFact]
    public void World_labels_left_out_off_screen_and_drawn_in_the_kept_order_give_the_picture_of_all_labels_sorted_each_frame()
    {
        Display.Require();
        shared.Run(window =>
        {
            var renderer = window.Renderer;
            var ui = window.Interface;
            using var tmp = new TempFolder();
            using var host = NewGame(tmp, window, seed: 9);
            var scene = host.Scene;
            BuildWithNumbers(host);
            var camera = scene.Find("Main Camera")!;
            var lens = camera.GetComponent<Camera>()!;
            var start = camera.Transform.Position;
            var (pictures, still, moving) = (renderer.UsePictures, renderer.UseStillImage, renderer.MovingDetailScale);
            // The world drawn the same way twice in a frame: no pictures or still image that a second draw would take up,
            // and the same levels (the first draw of a frame sees the view moved, the second does not).
            renderer.UsePictures = false;
            renderer.UseStillImage = false;
            renderer.MovingDetailScale = 1f;
            var sortsBefore = ui.LabelSorts;
            var sortsFull = 0;
            int frames = 0, withLabels = 0;
            try
            {
                void Play(int count, Action<int> move)
                {
                    for (var i = 0; i < count; i++)
                    {
                        move(i);
                        host.Frame();
                        var kept = Draw(full: false);
                        var runs = ui.LastLabelRuns;
                        var all = Draw(full: true);
                        frames++;
                        if (ui.LastLabelRuns > runs) withLabels++;
                        var diff = 0; var first = -1;
                        for (var q = 0; q < kept.Length; q++) if (kept[q] != all[q]) { diff++; if (first < 0) first = q; }
                        Assert.True(diff == 0, $"frame {frames}: {diff} bytes differ, first at pixel {first / 4} (x {first / 4 % window.Width}, y {first / 4 / window.Width}); {runs} vs {ui.LastLabelRuns} runs");
                    }
                }

                // The building bar's pictures are made a few a frame: drawn in before anything is compared.
                for (var i = 0; i < 60; i++)
                {
                    host.Frame();
                    Draw(full: false);
                }
                Play(40, i => camera.Transform.Position = start + new Vector3(0.4f * i, 0, 0));
                Play(40, i => camera.Transform.Position = start + new Vector3(16f - 0.8f * i, 0, 0.2f * i));
                Play(20, i => lens.FieldOfView = 60f + 2f * i);
                Play(20, i => camera.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f));
                // Standing still: the kept order is used.
                Play(20, _ => { });
            }
            finally
            {
                renderer.UsePictures = pictures;
                renderer.UseStillImage = still;
                renderer.MovingDetailScale = moving;
                ui.LeaveOutLabelsOffScreen = ui.KeepLabelOrder = true;
            }
            // Labels were left out in most frames, and the kept order was used in some.
            Assert.True(withLabels > frames / 2, $"labels left out in {withLabels} of {frames} frames");
            Assert.True(ui.LabelSorts - sortsBefore - sortsFull < frames, $"{ui.LabelSorts - sortsBefore - sortsFull} sorts in {frames} frames");

            // The frame drawn with the labels as the window draws them, or with every label in front of the camera, sorted afresh.
            byte[] Draw(bool full)
            {
                ui.LeaveOutLabelsOffScreen = ui.KeepLabelOrder = !full;
                var sorts = ui.LabelSorts;
                Rl.BeginDrawing();
                renderer.DrawWorld(scene, window.Width, window.Height);
                ui.Gather(scene);
                ui.Draw();
                if (full) sortsFull += ui.LabelSorts - sorts;
                return KeptFrameTests.ReadAndEnd();
            }
        });
    }

    /// <summary>A block of sixty homes, fields and workshops near the base (the base at its top level), every pickup showing its number.</summary>
    private static void BuildWithNumbers(HeadlessHost host)
    {
        var (scene, game, grid) = (host.Scene, GameOf(host), GridOf(host));
        game.zints = 1e300;
        while (game.centralBaseLevel < game.gridLims.Count - 1) game.IncreaseCentralBaseLevel();
        string[] kinds = ["Home", "Field", "Workshop"];
        for (var i = 0; i < 10; i++)
            for (var j = 0; j < 6; j++)
                if (grid.gridOccupancy[22 + i, 24 + j] == null)
                {
                    var centre = grid.FindWorldPos([22 + i, 24 + j]) + new Vector3(0.5f, 0f, 0.5f);
                    scene.Instantiate(game.buildingTemplateDict[kinds[(i + j) % 3]], centre, Quaternion.Identity)
                        .GetComponent<BuildingActions>()!.firstPlacementFrame = true;
                }
        host.Frames(3);
        // Every pickup holds zints, so that its number shows.
        foreach (var building in game.placedBuildings) building.GetComponent<BuildingActions>()!.unharverstedZints = 1000 + building.Transform.Position.X;
        host.Advance(2);
    }

    /// <summary>
    /// The interface's quads handed to raylib grouped by picture, with those outside their clip left
    /// out, give the picture of the quads handed over in the order gathered, pixel for pixel: a real
    /// game whose building bar reaches past the window (cards outside its clip), its status panels
    /// and the pickups' numbers over a settlement, the welcome panel open over it all and then
    /// closed, the camera panning, zooming and turning; each frame drawn whole and redrawn within a
    /// rectangle that cuts through the bar and the numbers, both ways. Grouped, fewer draws are made.
    /// </summary>
    [SkippableFact]
    public void The_interface_grouped_by_picture_gives_the_picture_of_its_quads_drawn_in_order()
    {
        Display.Require();
        shared.Run(window =>
        {
            var renderer = window.Renderer;
            var ui = window.Interface;
            using var tmp = new TempFolder();
            using var host = NewGame(tmp, window, seed: 11);
            var scene = host.Scene;
            var camera = scene.Find("Main Camera")!;
            var lens = camera.GetComponent<Camera>()!;
            var (pictures, still, moving) = (renderer.UsePictures, renderer.UseStillImage, renderer.MovingDetailScale);
            // The world drawn the same way twice in a frame: no pictures or still image that a second draw would take up,
            // and the same levels (the first draw of a frame sees the view moved, the second does not).
            renderer.UsePictures = false;
            renderer.UseStillImage = false;
            renderer.MovingDetailScale = 1f;
            long drawsGrouped = 0, drawsInOrder = 0;
            var frames = 0;
            var cut = new ScreenArea(window.Width / 3, window.Height / 2, window.Width / 2, window.Height / 2 - 40);
            try
            {
                void Play(int count, Action<int> move)
                {
                    for (var i = 0; i < count; i++)
                    {
                        move(i);
                        host.Frame();
                        frames++;
                        foreach (var within in (ScreenArea?[])[null, cut])
                        {
                            var grouped = Draw(grouped: true, within);
                            var draws = ui.LastQuadDraws;
                            var inOrder = Draw(grouped: false, within);
                            if (within == null) (drawsGrouped, drawsInOrder) = (drawsGrouped + draws, drawsInOrder + ui.LastQuadDraws);
                            var diff = 0; var first = -1;
                            for (var q = 0; q < grouped.Length; q++) if (grouped[q] != inOrder[q]) { diff++; if (first < 0) first = q; }
                            Assert.True(diff == 0, $"frame {frames}{(within == null ? "" : ", within a rectangle")}: {diff} bytes differ, first at pixel {first / 4} (x {first / 4 % window.Width}, y {first / 4 / window.Width})");
                        }
                    }
                }

                // The building bar's pictures are made a few a frame (as each frame is gathered): drawn in before anything is compared.
                for (var i = 0; i < 60; i++)
                {
                    host.Frame();
                    Draw(grouped: true, null);
                }
                // The welcome panel over the new game.
                Assert.Contains(scene.FindComponents<WelcomePanel>(), p => p.Showing);
                Play(10, _ => { });
                BuildWithNumbers(host);
                foreach (var panel in scene.FindComponents<WelcomePanel>()) panel.Close();
                var start = camera.Transform.Position;
                Play(20, i => camera.Transform.Position = start + new Vector3(0.8f * i, 0, 0.1f * i));
                Play(15, i => lens.FieldOfView = 60f + 3f * i);
                Play(15, i => camera.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.03f));
            }
            finally
            {
                renderer.UsePictures = pictures;
                renderer.UseStillImage = still;
                renderer.MovingDetailScale = moving;
                ui.GroupDrawsByPicture = true;
            }
            Assert.True(drawsGrouped < drawsInOrder * 3 / 4, $"{drawsGrouped} draws grouped against {drawsInOrder} in order over {frames} frames");

            byte[] Draw(bool grouped, ScreenArea? within)
            {
                ui.GroupDrawsByPicture = grouped;
                Rl.BeginDrawing();
                renderer.Gather(scene, window.Width, window.Height);
                renderer.DrawWorld(scene, window.Width, window.Height);
                ui.Gather(scene);
                ui.Draw(within);
                return KeptFrameTests.ReadAndEnd();
            }
        });
    }

    /// <summary>
    /// Text goes before a quad of another picture only where none of its glyphs' quads touches it:
    /// two sizes of text, each once left clear of two half-clear rectangles (they join the text before
    /// them, fewer draws) and once reaching under one of them by a glyph's width only (the last "M")
    /// or by the descenders alone (the tails of "g"), which must keep them over the rectangles.
    /// </summary>
    [SkippableFact]
    public void Text_reaching_under_another_picture_by_a_glyph_or_a_descender_keeps_its_place()
    {
        Display.Require();
        shared.Run(window =>
        {
            var ui = window.Interface;
            using var tmp = new TempFolder();
            var fonts = ui.Fonts;
            using var host = new HeadlessHost(scene =>
            {
                var h = scene.ScreenSize.Y;
                var canvasObject = scene.CreateObject("Canvas");
                canvasObject.AddComponent<Canvas>().ReferenceResolution = scene.ScreenSize;
                void Text(string name, string text, float size, float x, float top)
                {
                    var o = scene.CreateObject(name, canvasObject.Transform);
                    o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(0f, 1f), new Vector2(x, h - top), new Vector2(400, 60));
                    var label = o.AddComponent<TextLabel>();
                    (label.Text, label.FontSize, label.WordWrap, label.Color) = (text, size, false, new Color(1f, 1f, 1f));
                }
                void Box(string name, float left, float top, float right, float bottom)
                {
                    var o = scene.CreateObject(name, canvasObject.Transform);
                    o.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(left, h - bottom), new Vector2(right - left, bottom - top));
                    o.AddComponent<Image>().Color = new Color(1f, 0f, 0f, 0.5f);
                }
                var wide = fonts.MeasureWidth("MMMM", 30f);
                Text("above", "MMMM", 30f, 100, 100);
                Text("above small", "gggg", 24f, 600, 100);
                // Over the last M of "under by a glyph", and under the descenders alone of "under by its tails".
                Box("over a glyph", 100 + wide - 6, 280, 100 + wide + 60, 340);
                Box("under the tails", 590, 300 + 24 * 0.95f, 800, 300 + 60);
                Text("clear", "MMMM", 30f, 100, 500);
                Text("clear small", "gggg", 24f, 600, 500);
                Text("under by a glyph", "MMMM", 30f, 100, 290);
                Text("under by its tails", "gggg", 24f, 600, 300);
            }, new HeadlessOptions { DataFolder = tmp["data"], ScreenSize = new Vector2(window.Width, window.Height) });
            host.Frame();
            try
            {
                var grouped = Draw(true, out var drawsGrouped);
                var inOrder = Draw(false, out var drawsInOrder);
                Assert.True(grouped.AsSpan().IndexOfAnyExcept((byte)0) >= 0, "nothing drawn");
                Assert.True(grouped.AsSpan().SequenceEqual(inOrder), "the text grouped by picture differs from the text drawn in order");
                Assert.True(drawsGrouped < drawsInOrder, $"{drawsGrouped} draws grouped, {drawsInOrder} in order");
            }
            finally
            {
                ui.GroupDrawsByPicture = true;
            }

            byte[] Draw(bool grouped, out int draws)
            {
                ui.GroupDrawsByPicture = grouped;
                Rl.BeginDrawing();
                window.DrawFrame(host.Scene);
                draws = ui.LastQuadDraws;
                return KeptFrameTests.ReadAndEnd();
            }
        });
    }

    /// <summary>
    /// A full picture atlas is looked through for pictures to let go only from the frame one may go:
    /// two renderers, one looking at every picture it cannot hold, draw the same scene of more small
    /// instances than the atlas has cells (standing still, then panned past so that pictures fall
    /// out of use and are let go), and make, hold and draw the same pictures frame by frame.
    /// </summary>
    [SkippableFact]
    public void A_full_picture_atlas_looked_through_only_when_a_picture_may_go_makes_and_draws_what_looking_every_time_does()
    {
        Display.Require();
        shared.Run(window =>
        {
            using var tmp = new TempFolder();
            // Each scene its own model, so that each renderer keeps its own meshes of it.
            HeadlessHost Host(string folder) => new(scene => BuildRing(scene, new Model("ring box",
                [new ModelPart(Shape.Box, Vector3.Zero, new Vector3(1f, 1.4f, 0.6f), new Color(0.8f, 0.5f, 0.3f))])),
                new HeadlessOptions { DataFolder = tmp[folder], ScreenSize = new Vector2(window.Width, window.Height) });
            using var hostSkipping = Host("a");
            using var hostLooking = Host("b");
            using var skipping = new SceneRenderer { UseStillImage = false };
            using var looking = new SceneRenderer { UseStillImage = false, SkipFruitlessAtlasLooks = false };
            int most = 0, madeWhenFull = -1;
            try
            {
                for (var frame = 0; frame < 200; frame++)
                {
                    // Still for a while (the atlas fills), then panned sideways (pictures fall out of use and go).
                    var pan = frame < 40 ? 0f : (frame - 40) * 0.08f;
                    hostSkipping.Scene.Find("Main Camera")!.Transform.Position = new Vector3(pan, 0, 0);
                    hostLooking.Scene.Find("Main Camera")!.Transform.Position = new Vector3(pan, 0, 0);
                    hostSkipping.Frame();
                    hostLooking.Frame();
                    var a = DrawWorld(window, skipping, hostSkipping.Scene);
                    var b = DrawWorld(window, looking, hostLooking.Scene);
                    var what = $"frame {frame}";
                    Assert.Equal((skipping.PicturesMade, skipping.PicturesHeld, skipping.LastPictureCount, skipping.LastInstanceCount),
                        (looking.PicturesMade, looking.PicturesHeld, looking.LastPictureCount, looking.LastInstanceCount));
                    Assert.True(a.AsSpan().SequenceEqual(b), $"{what}: the pictures drawn differ");
                    most = Math.Max(most, skipping.PicturesHeld);
                    if (madeWhenFull < 0 && skipping.PicturesHeld == most && frame > 40) madeWhenFull = skipping.PicturesMade;
                }
            }
            finally
            {
                Rl.BeginDrawing();
                Rl.EndDrawing();
            }
            // The atlas was full, and pictures were made after it was: cells were let go and taken again.
            Assert.True(most >= 900, $"at most {most} pictures held");
            Assert.True(skipping.PicturesMade > madeWhenFull, $"{skipping.PicturesMade} pictures made, {madeWhenFull} when the atlas was full");
        });
    }

    /// <summary>
    /// Pictures drawn together, a row of them into one staging picture and then copied, are the
    /// pictures drawn and copied one by one: two renderers, one making each on its own, draw the
    /// same scene of more small instances than the atlas has cells (standing still, then panned
    /// past), frame by frame the same pictures made, held and drawn, pixel for pixel. Frames make
    /// up to the most a frame may (several rows), of one mesh at different turns and directions.
    /// </summary>
    [SkippableFact]
    public void Pictures_drawn_together_in_a_row_are_the_pictures_drawn_one_by_one()
    {
        Display.Require();
        shared.Run(window =>
        {
            using var tmp = new TempFolder();
            HeadlessHost Host(string folder) => new(scene => BuildRing(scene, new Model("ring block",
                [new ModelPart(Shape.Box, Vector3.Zero, new Vector3(1f, 1.4f, 0.6f), new Color(0.3f, 0.6f, 0.8f)),
                 new ModelPart(Shape.Cylinder, new Vector3(0, 1f, 0), new Vector3(0.5f, 0.6f, 0.5f), new Color(0.9f, 0.2f, 0.2f))])),
                new HeadlessOptions { DataFolder = tmp[folder], ScreenSize = new Vector2(window.Width, window.Height) });
            using var hostTogether = Host("a");
            using var hostAlone = Host("b");
            using var together = new SceneRenderer { UseStillImage = false, CopyPicturesNextFrame = false };
            using var alone = new SceneRenderer { UseStillImage = false, CopyPicturesNextFrame = false, PicturesMadeTogether = 1 };
            Assert.Equal(SceneRenderer.MostPicturesTogether, together.PicturesMadeTogether);
            var mostInAFrame = 0;
            try
            {
                for (var frame = 0; frame < 120; frame++)
                {
                    var pan = frame < 40 ? 0f : (frame - 40) * 0.08f;
                    hostTogether.Scene.Find("Main Camera")!.Transform.Position = new Vector3(pan, 0, 0);
                    hostAlone.Scene.Find("Main Camera")!.Transform.Position = new Vector3(pan, 0, 0);
                    hostTogether.Frame();
                    hostAlone.Frame();
                    var before = together.PicturesMade;
                    var a = DrawWorld(window, together, hostTogether.Scene);
                    var b = DrawWorld(window, alone, hostAlone.Scene);
                    mostInAFrame = Math.Max(mostInAFrame, together.PicturesMade - before);
                    Assert.Equal((together.PicturesMade, together.PicturesHeld, together.LastPictureCount, together.LastInstanceCount),
                        (alone.PicturesMade, alone.PicturesHeld, alone.LastPictureCount, alone.LastInstanceCount));
                    Assert.True(a.AsSpan().SequenceEqual(b), $"frame {frame}: the pictures drawn differ");
                }
            }
            finally
            {
                Rl.BeginDrawing();
                Rl.EndDrawing();
            }
            Assert.Equal(SceneRenderer.MostPicturesAFrame, mostInAFrame);
            Assert.True(together.PicturesHeld >= 900, $"{together.PicturesHeld} pictures held");
        });
    }

    /// <summary>
    /// Pictures copied into the atlas a frame after they are drawn: two renderers, one copying at
    /// once, draw the same scene of more small instances than the atlas has cells (still, panned
    /// past, still again) and make and hold the same pictures frame by frame. A frame that makes
    /// none draws what copying at once does (but for an edge pixel here and there, in one of ten
    /// thousand at most); one that makes some draws their instances as meshes, none missing or out
    /// of place, and shows the pictures in the next.
    /// </summary>
    [SkippableFact]
    public void Pictures_copied_a_frame_later_are_drawn_as_their_meshes_meanwhile_and_then_as_copying_at_once_does()
    {
        Display.Require();
        shared.Run(window =>
        {
            using var tmp = new TempFolder();
            HeadlessHost Host(string folder) => new(scene => BuildRing(scene, new Model("ring slab",
                [new ModelPart(Shape.Box, Vector3.Zero, new Vector3(1.2f, 1f, 0.7f), new Color(0.7f, 0.7f, 0.3f)),
                 new ModelPart(Shape.Sphere, new Vector3(0, 0.9f, 0), new Vector3(0.6f, 0.6f, 0.6f), new Color(0.2f, 0.5f, 0.9f))])),
                new HeadlessOptions { DataFolder = tmp[folder], ScreenSize = new Vector2(window.Width, window.Height) });
            using var hostLater = Host("a");
            using var hostAtOnce = Host("b");
            using var later = new SceneRenderer { UseStillImage = false };
            using var atOnce = new SceneRenderer { UseStillImage = false, CopyPicturesNextFrame = false };
            Assert.True(later.CopyPicturesNextFrame);
            int framesSame = 0, framesMaking = 0;
            try
            {
                for (var frame = 0; frame < 150; frame++)
                {
                    var pan = frame < 40 ? 0f : Math.Min(frame - 40, 60) * 0.08f;
                    hostLater.Scene.Find("Main Camera")!.Transform.Position = new Vector3(pan, 0, 0);
                    hostAtOnce.Scene.Find("Main Camera")!.Transform.Position = new Vector3(pan, 0, 0);
                    hostLater.Frame();
                    hostAtOnce.Frame();
                    var made = later.PicturesMade;
                    var a = DrawWorld(window, later, hostLater.Scene);
                    var b = DrawWorld(window, atOnce, hostAtOnce.Scene);
                    var what = $"frame {frame}";
                    Assert.Equal((later.PicturesMade, later.PicturesHeld, later.LastInstanceCount), (atOnce.PicturesMade, atOnce.PicturesHeld, atOnce.LastInstanceCount));
                    if (later.PicturesMade == made)
                    {
                        framesSame++;
                        Assert.Equal(atOnce.LastPictureCount, later.LastPictureCount);
                        // The same pictures, drawn at another place of the staging picture: a vertex's position on
                        // screen may round the other way at the GL's sub-pixel grid, which moves an edge pixel or two.
                        var differing = 0;
                        for (var k = 0; k < a.Length; k += 4)
                            if (a[k] != b[k] || a[k + 1] != b[k + 1] || a[k + 2] != b[k + 2]) differing++;
                        Assert.True(differing <= a.Length / 4 / 10_000, $"{what}: no picture made, yet {differing} pixels differ");
                        continue;
                    }
                    framesMaking++;
                    Assert.True(later.LastPictureCount < atOnce.LastPictureCount, $"{what}: {later.LastPictureCount} pictures drawn in the frame they were made, {atOnce.LastPictureCount} copying at once");
                    // A mesh drawn for a picture strays by a pixel here and there; a missing or misplaced instance leaves a patch that differs throughout.
                    const int block = 12;
                    for (var by = 0; by + block <= window.Height; by += block)
                    for (var bx = 0; bx + block <= window.Width; bx += block)
                    {
                        var n = 0;
                        for (var y = by; y < by + block; y++)
                        for (var x = bx; x < bx + block; x++)
                        {
                            var i = 4 * (y * window.Width + x);
                            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 6) n++;
                        }
                        Assert.True(n <= block * block / 2, $"{what}: {n} of the {block * block} pixels at ({bx}, {by}) differ");
                    }
                }
            }
            finally
            {
                Rl.BeginDrawing();
                Rl.EndDrawing();
            }
            Assert.True(framesMaking >= 10 && framesSame >= 40, $"{framesMaking} frames made pictures, {framesSame} did not");
            Assert.True(later.PicturesHeld >= 900, $"{later.PicturesHeld} pictures held");
        });
    }

    /// <summary>The world alone drawn by <paramref name="renderer"/> into the window, and the frame's pixels.</summary>
    private static byte[] DrawWorld(WindowHost window, SceneRenderer renderer, Scene scene)
    {
        Rl.BeginDrawing();
        renderer.DrawWorld(scene, window.Width, window.Height);
        return KeptFrameTests.ReadAndEnd();
    }

    /// <summary>
    /// A camera at the origin looking along z, and small boxes 60 units away in every direction bin
    /// of the pictures within its view, at each quarter turn: more distinct pictures than the atlas holds.
    /// </summary>
    private static void BuildRing(Scene scene, Model model)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.2f, 0.3f, 0.4f);
        var n = 0;
        for (var yaw = -42f; yaw <= 42f; yaw += 4f)
            for (var pitch = -22f; pitch <= 22f; pitch += 4f)
                for (var quarter = 0; quarter < 4; quarter++)
                {
                    var (y, p) = (MathEx.DegToRad(yaw + quarter * 0.9f), MathEx.DegToRad(pitch + quarter * 0.9f));
                    var o = scene.CreateObject($"box {n++}");
                    o.Transform.Position = 60f * new Vector3(MathF.Cos(p) * MathF.Sin(y), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y));
                    o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, quarter * MathF.PI / 2);
                    o.AddComponent<MeshRenderer>().Model = model;
                }
    }
}
