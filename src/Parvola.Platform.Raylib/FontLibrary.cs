using System.Collections.Concurrent;
using Raylib_cs;

namespace Parvola.Platform.Raylib;

/// <summary>
/// The interface font: a TrueType font found on the system (DejaVu Sans or a common sans-serif
/// face), rasterised at each pixel size it is drawn at so text stays sharp at any window size
/// (sizes above 32 pixels are rounded to steps and drawn with bilinear filtering). Falls back to
/// raylib's built-in font when no file is found. It is also the interface's font metrics, so text
/// is laid out with the advances it is drawn with. Needs the window's graphics context. The file
/// is read once; sizes named ahead (<see cref="Prepare"/>) are rasterised on a worker thread while
/// the window opens, so that the first frame only uploads their atlases.
/// </summary>
public sealed unsafe class FontLibrary : IFontMetrics, IDisposable
{
    private const int MaxLoaded = 64;

    private readonly Dictionary<int, Font> fonts = new();
    private readonly Log? log;
    private Font fallback;
    private bool fallbackLoaded;

    public FontLibrary(Log? log = null, string? path = null)
    {
        this.log = log;
        FontPath = path ?? SystemFont;
        if (FontPath == null) log?.Warning("No TrueType font found; the interface uses raylib's built-in font");
    }

    /// <summary>The font file in use, or null when drawing with raylib's built-in font.</summary>
    public string? FontPath { get; }

    /// <summary>ASCII, Latin-1 (with "×") and the few typographic signs the game's texts use.</summary>
    public static int[] GameCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x221E });
        return list.ToArray();
    }

    private static readonly Lazy<string?> systemFont = new(FindSystemFont);

    /// <summary>The system's font as <see cref="FindSystemFont"/> finds it, looked for once.</summary>
    public static string? SystemFont => systemFont.Value;

    /// <summary>The pixel sizes the scene's active text labels ask for at its screen size (their canvas's scale; superscripts smaller), as far as can be told before a frame is laid out.</summary>
    public static List<float> SizesOf(Scene scene)
    {
        var sizes = new List<float>();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is not TextLabel { Enabled: true } label) continue;
                var scale = label.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
                var size = Bucket(label.FontSize * scale);
                sizes.Add(size);
                if (label.Runs.Any(r => r.Superscript)) sizes.Add(size * TextLayout.SuperscriptScale);
            }
        }
        return sizes;
    }

    /// <summary>The first TrueType font of the usual places on Linux, Windows and macOS.</summary>
    public static string? FindSystemFont()
    {
        var candidates = new List<string>
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        };
        var windir = Environment.GetEnvironmentVariable("WINDIR");
        if (windir != null)
        {
            candidates.Add(Path.Combine(windir, "Fonts", "segoeui.ttf"));
            candidates.Add(Path.Combine(windir, "Fonts", "arial.ttf"));
        }
        candidates.Add("/System/Library/Fonts/Supplemental/Arial.ttf");
        candidates.Add("/Library/Fonts/Arial.ttf");
        foreach (var c in candidates)
        {
            if (File.Exists(c)) return c;
        }
        return FcMatch();
    }

    private static string? FcMatch()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match", ["--format=%{file}", "sans-serif:style=Regular"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) return null;
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The sizes loaded, the bytes of their atlas textures and the times a size was made again with more characters (figures for the render run).</summary>
    public (int Sizes, long TextureBytes, int Regrown) Figures()
    {
        long bytes = 0;
        foreach (var f in fonts.Values)
            if (f.Texture.Id != 0 && f.Texture.Id != fallback.Texture.Id)
                bytes += (long)f.Texture.Width * f.Texture.Height * (f.Texture.Format == PixelFormat.UncompressedGrayscale ? 1 : 2);
        return (fonts.Count, bytes, regrown);
    }

    /// <summary>Sizes loaded since the library was made, rasterised on the spot or taken ready from a worker (a figure for the render run's frame log; <see cref="Figures"/> counts those made again with more characters).</summary>
    public int SizesMade { get; private set; }

    /// <summary>Timestamp ticks spent loading sizes and making them again with more characters (a figure for the render run's frame log).</summary>
    public long MakeTicks { get; private set; }

    /// <summary>The pixel size a requested size is rasterised at.</summary>
    public static int Bucket(float pixelSize)
    {
        var s = (int)MathF.Round(pixelSize);
        if (s < 6) return 6;
        if (s <= 32) return s;
        if (s <= 64) return (s + 2) / 4 * 4;
        if (s <= 160) return (s + 4) / 8 * 8;
        return 160;
    }

    /// <summary>The font to draw at a pixel size (loaded on first use).</summary>
    public Font Get(float pixelSize)
    {
        if (FontPath == null) return Fallback();
        var size = Bucket(pixelSize);
        if (fonts.TryGetValue(size, out var f)) return f;
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        if (fonts.Count >= MaxLoaded) UnloadAll();
        var glyphs = TakePrepared(FontPath, size);
        // The sizes named at start are the interface's own, which do not change with the camera.
        var namedAtStart = glyphs != null;
        if (glyphs == null && ahead.Remove(size, out var early))
        {
            // Rasterised ahead on a worker (waited for if still in hand): what the spot would make, with the characters asked for at large sizes so far.
            glyphs = early.Glyphs.Result;
            if (glyphs != null && early.Codepoints is { } held)
            {
                var subset = new Subset();
                foreach (var cp in held) subset.Add(cp);
                subsets[size] = subset;
            }
            if (glyphs != null) SizesTakenAhead++;
        }
        if (glyphs == null && size > FullAtlasMaxSize)
        {
            // Made on the spot at a large size: only the fallback glyph for now, the rest as text asks for them.
            var subset = new Subset();
            subset.Add(FallbackCodepoint);
            foreach (var digit in Digits) subset.Add(digit);
            glyphs = Rasterise(FontPath, size, subset.Codepoints());
            if (glyphs != null) subsets[size] = subset;
        }
        glyphs ??= Rasterise(FontPath, size);
        SizesMade++;
        if (Uploaded(glyphs, size) is { } loaded) f = loaded;
        else
        {
            log?.Warning($"Could not load the font {FontPath}; using raylib's built-in font");
            f = Fallback();
        }
        fonts[size] = f;
        if (subsets.TryGetValue(size, out var madeWith)) AskedAtLargeSizes(madeWith);
        if (MakeNeighboursAhead && !namedAtStart) MakeAhead(size);
        MakeTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
        return f;
    }

    /// <summary>
    /// Whether the sizes either side of each size loaded (but those named at start, see
    /// <see cref="Prepare"/>) are rasterised ahead on a worker (on; off to compare): labels seen
    /// from a moving camera change size a step at a time (the pickups' numbers come at every size),
    /// so the next size they need is then ready to upload instead of being rasterised in the frame
    /// that first draws it.
    /// </summary>
    public bool MakeNeighboursAhead { get; set; } = true;

    /// <summary>Sizes loaded from those rasterised ahead beside a size in use.</summary>
    public int SizesTakenAhead { get; private set; }

    /// <summary>Sizes being rasterised or rasterised ahead and not drawn yet, with the characters of those above <see cref="FullAtlasMaxSize"/> (null: every character).</summary>
    private readonly Dictionary<int, (Task<RasterisedGlyphs?> Glyphs, int[]? Codepoints)> ahead = new();

    /// <summary>Every character asked for at a size above <see cref="FullAtlasMaxSize"/>: what a large size made ahead holds.</summary>
    private readonly Subset askedLarge = new();

    private void AskedAtLargeSizes(Subset subset)
    {
        foreach (var cp in subset.Codepoints()) askedLarge.Add(cp);
    }

    /// <summary>Whether a size is waiting, rasterised ahead beside a size in use (for tests).</summary>
    public bool IsMadeAhead(float pixelSize) => ahead.ContainsKey(Bucket(pixelSize));

    /// <summary>
    /// Starts rasterising, on a worker, the sizes one step either side of this one that are neither
    /// loaded nor on their way; a large size on its way without some of the characters asked for
    /// since is started again with them.
    /// </summary>
    private void MakeAhead(int size)
    {
        foreach (var next in (ReadOnlySpan<int>)[StepDown(size), StepUp(size)])
            if (next != 0) StartAhead(next);
    }

    /// <summary>Starts rasterising a bucketed size on a worker unless it is loaded or on its way (with every character asked for at large sizes so far).</summary>
    private void StartAhead(int size)
    {
        var path = FontPath!;
        if (fonts.ContainsKey(size) || prepared.ContainsKey((path, size))) return;
        int[]? codepoints = null;
        if (size > FullAtlasMaxSize)
        {
            askedLarge.Add(FallbackCodepoint);
            foreach (var digit in Digits) askedLarge.Add(digit);
            codepoints = askedLarge.Codepoints();
        }
        if (ahead.TryGetValue(size, out var waiting))
        {
            // The characters asked for only grow: fewer means some are missing.
            if (waiting.Codepoints == null || waiting.Codepoints.Length >= codepoints!.Length) return;
            ahead.Remove(size);
            waiting.Glyphs.ContinueWith(t => t.Result?.Free(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        ahead[size] = (Task.Run(() => Rasterise(path, size, codepoints)), codepoints);
    }

    private readonly List<int> wanted = new();

    /// <summary>
    /// Notes a pixel size that this frame's text is about to ask for, and the text (see <see cref="StartWanted"/>).
    /// </summary>
    public void Want(float pixelSize, string? text = null)
    {
        if (FontPath == null) return;
        var size = Bucket(pixelSize);
        if (fonts.ContainsKey(size) || ahead.ContainsKey(size)) return;
        // A large size made ahead holds the characters of the text that will ask for it (a few more of markup do no harm).
        if (size > FullAtlasMaxSize && text != null)
            foreach (var c in text) askedLarge.Add(c);
        if (!wanted.Contains(size)) wanted.Add(size);
    }

    /// <summary>
    /// Starts rasterising together, on workers, the sizes noted by <see cref="Want"/> that are
    /// neither loaded nor on their way, when there are several: a frame in which labels come at
    /// many new sizes at once then waits for the slowest of them instead of for each in turn.
    /// </summary>
    public void StartWanted()
    {
        if (wanted.Count >= 2 && MakeNeighboursAhead)
            foreach (var size in wanted) StartAhead(size);
        wanted.Clear();
    }

    /// <summary>The size rasterised next above a bucketed size (0: none above).</summary>
    public static int StepUp(int size)
    {
        for (var t = size + 1; t <= 160; t++)
            if (Bucket(t) > size) return Bucket(t);
        return 0;
    }

    /// <summary>The size rasterised next below a bucketed size (0: none below).</summary>
    public static int StepDown(int size)
    {
        for (var t = size - 1; t >= 6; t--)
            if (Bucket(t) < size) return Bucket(t);
        return 0;
    }

    /// <summary>Rasterised glyphs as a font the GL draws from, filtered for its size; null where there are none or the GL did not take them.</summary>
    private static Font? Uploaded(RasterisedGlyphs? glyphs, int size)
    {
        if (glyphs == null) return null;
        var f = glyphs.Upload();
        if (!Raylib_cs.Raylib.IsFontValid(f) || f.GlyphCount == 0)
        {
            Raylib_cs.Raylib.UnloadFont(f);
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(f.Texture, size > 32 ? TextureFilter.Bilinear : TextureFilter.Point);
        return f;
    }

    /// <summary>Space around each glyph in the atlas, as raylib leaves it for TrueType fonts.</summary>
    private const int GlyphPadding = 4;

    // The font files, read once, and the sizes rasterised ahead by file and pixel size.
    private static readonly ConcurrentDictionary<string, Lazy<byte[]?>> files = new();
    private static readonly ConcurrentDictionary<(string Path, int Size), Lazy<RasterisedGlyphs?>> prepared = new();

    /// <summary>
    /// Starts rasterising the font at these pixel sizes (bucketed as <see cref="Get"/> does) on a
    /// worker thread; returns at once. Only the processor works here: the window need not be open, and
    /// <see cref="Get"/> uploads what it finds ready (or waits for a size still in hand). Sizes never
    /// asked for are freed with the library that finds them (<see cref="Dispose"/>).
    /// </summary>
    public static Task Prepare(string fontPath, IEnumerable<float> pixelSizes)
    {
        var added = new List<Lazy<RasterisedGlyphs?>>();
        foreach (var size in pixelSizes.Select(Bucket).Distinct())
        {
            var lazy = new Lazy<RasterisedGlyphs?>(() => Rasterise(fontPath, size), LazyThreadSafetyMode.ExecutionAndPublication);
            if (prepared.TryAdd((fontPath, size), lazy)) added.Add(lazy);
        }
        if (added.Count == 0) return Task.CompletedTask;
        // One size after another on one worker: raylib's allocations from several threads at once
        // would each take an allocator arena of their own, which stays with the process.
        return Task.Run(() =>
        {
            foreach (var lazy in added) _ = lazy.Value;
        });
    }

    /// <summary>Whether the size (bucketed) was rasterised ahead for this font file and is waiting to be drawn.</summary>
    public static bool IsPrepared(string fontPath, float pixelSize) => prepared.ContainsKey((fontPath, Bucket(pixelSize)));

    private static RasterisedGlyphs? TakePrepared(string path, int size) =>
        prepared.TryRemove((path, size), out var lazy) ? lazy.Value : null;

    private static byte[]? FileBytes(string path) => files.GetOrAdd(path, p => new Lazy<byte[]?>(() =>
    {
        try
        {
            var data = File.ReadAllBytes(p);
            return IsTrueTypeLayout(data) ? data : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    })).Value;

    // The tables raylib's rasteriser (stb_truetype) reads from a TrueType font.
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp"];

    /// <summary>
    /// Whether the bytes are laid out as a TrueType font: the right signature, a table directory that
    /// fits, every table inside the file, and the tables the rasteriser reads. The rasteriser trusts
    /// its input and reads wherever a damaged file's offsets point, so a file that fails this is
    /// never handed to it.
    /// </summary>
    public static bool IsTrueTypeLayout(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        var version = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000u or 0x74727565u)) return false; // 1.0, or "true" (older Apple fonts)
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12L + 16L * tables > data.Length) return false;
        var found = 0;
        for (var i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            var offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)data.Length) return false;
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            if (Array.IndexOf(RequiredTables, tag) >= 0) found |= 1 << Array.IndexOf(RequiredTables, tag);
        }
        return found == (1 << RequiredTables.Length) - 1;
    }

    /// <summary>The glyphs of the game's codepoints at one size and their atlas, made as raylib makes them for a TrueType font; null when the file cannot be read as one.</summary>
    private static RasterisedGlyphs? Rasterise(string path, int size, int[]? only = null)
    {
        var data = FileBytes(path);
        if (data == null || data.Length == 0) return null;
        var codepoints = only ?? GameCodepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return null;
        Rectangle* recs = null;
        // raylib sizes its atlas for a whole character set: a few large glyphs would not fit in it.
        var atlas = only != null ? PackCoverage(glyphs, &recs, codepoints.Length) : Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // The atlas holds every glyph's pixels; the glyphs' own copies are not kept (text is drawn from the texture).
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib_cs.Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var coverageRows = only != null ? atlas.Height : ToCoverage(ref atlas, recs, codepoints.Length);
        return new RasterisedGlyphs(size, codepoints.Length, glyphs, recs, atlas, coverageRows);
    }

    /// <summary>
    /// An atlas of a few glyphs as their coverage (one byte a pixel), laid out as raylib lays out
    /// its own: in rows from the top left corner, each glyph with <see cref="GlyphPadding"/> of
    /// empty pixels all round, both sides a power of two; each row as high as its highest glyph.
    /// Fills <paramref name="recs"/> (allocated as raylib allocates them) with the glyphs' places.
    /// </summary>
    internal static Raylib_cs.Image PackCoverage(GlyphInfo* glyphs, Rectangle** recs, int count)
    {
        long area = 0;
        var widest = 1;
        for (var i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * GlyphPadding) * (glyphs[i].Image.Height + 2 * GlyphPadding);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * GlyphPadding);
        }
        var width = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        var places = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        int x = GlyphPadding, y = GlyphPadding, rowHeight = 0;
        for (var i = 0; i < count; i++)
        {
            var (w, h) = (glyphs[i].Image.Width, glyphs[i].Image.Height);
            if (x + w + GlyphPadding > width && x > GlyphPadding)
            {
                x = GlyphPadding;
                y += rowHeight + 2 * GlyphPadding;
                rowHeight = 0;
            }
            places[i] = new Rectangle(x, y, w, h);
            x += w + 2 * GlyphPadding;
            rowHeight = Math.Max(rowHeight, h);
        }
        var height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(y + rowHeight + GlyphPadding));
        var pixels = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(width * height));
        new Span<byte>(pixels, width * height).Clear();
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale) continue;
            var (px, py) = ((int)places[i].X, (int)places[i].Y);
            for (var row = 0; row < image.Height; row++)
                new ReadOnlySpan<byte>((byte*)image.Data + row * image.Width, image.Width).CopyTo(new Span<byte>(pixels + (py + row) * width + px, image.Width));
        }
        *recs = places;
        return new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// Turns raylib's atlas (white everywhere, each glyph's coverage in the alpha: two bytes a
    /// pixel) into the coverage alone (one byte a pixel, in place at the start of its pixels), and
    /// leaves out the empty rows between the last glyph's and the atlas's last
    /// <see cref="BottomRows"/>: the rows kept (a power of two) reach at least a glyph's padding
    /// and as much again below it, and end with the atlas's own last rows (raylib's white corner), which a sample at the
    /// top edge reads when it wraps round the texture. The rows kept (0: the atlas is left as it
    /// was, in a format not expected).
    /// </summary>
    internal static int ToCoverage(ref Raylib_cs.Image atlas, Rectangle* recs, int count)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null || atlas.Width <= 0 || atlas.Height <= 0) return 0;
        var used = 0;
        for (var i = 0; i < count; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height));
        // A power of two, as raylib's height is, so that a glyph's place divided by the height (its
        // texture coordinates) comes out exactly as in raylib's atlas and every sample reads the same texel.
        var rows = Math.Min(atlas.Height, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(Math.Max(0, used) + 2 * GlyphPadding + BottomRows)));
        var width = (long)atlas.Width;
        var pixels = (byte*)atlas.Data;
        // Each coverage byte goes to an index at most its own, so the pixels can be rewritten from the start.
        var top = width * (rows - BottomRows);
        for (long p = 0; p < top; p++) pixels[p] = pixels[2 * p + 1];
        var bottom = width * (atlas.Height - BottomRows);
        for (long p = 0; p < width * BottomRows; p++) pixels[top + p] = pixels[2 * (bottom + p) + 1];
        return rows;
    }

    /// <summary>The atlas's last rows, always kept (raylib draws a small white square into its bottom corner).</summary>
    private const int BottomRows = 3;

    /// <summary>
    /// A texture of an atlas turned into coverage (see <see cref="ToCoverage"/>): one channel, read
    /// as white with that coverage as its alpha, as raylib's own atlas texture reads (where the GL
    /// cannot swizzle, the kept rows in raylib's two-channel format).
    /// </summary>
    internal static Texture2D CoverageTexture(in Raylib_cs.Image atlas, int rows)
    {
        var id = Rlgl.LoadTexture(atlas.Data, atlas.Width, rows, PixelFormat.UncompressedGrayscale, 1);
        if (id != 0 && GlInfo.ReadAsWhiteWithAlpha(id))
            return new Texture2D { Id = id, Width = atlas.Width, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        if (id != 0) Rlgl.UnloadTexture(id);
        // A GL that cannot swizzle gets the atlas's kept rows as raylib lays them out: white, the coverage in the alpha.
        var coverage = (byte*)atlas.Data;
        var whiteWithAlpha = new byte[2L * atlas.Width * rows];
        for (var p = 0; p < whiteWithAlpha.Length / 2; p++)
        {
            whiteWithAlpha[2 * p] = 255;
            whiteWithAlpha[2 * p + 1] = coverage[p];
        }
        fixed (byte* ga = whiteWithAlpha)
            id = Rlgl.LoadTexture(ga, atlas.Width, rows, PixelFormat.UncompressedGrayAlpha, 1);
        return new Texture2D { Id = id, Width = atlas.Width, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>A size's glyphs and atlas in raylib's memory (the atlas as coverage, <paramref name="coverageRows"/> rows of it; 0: as raylib made it), not yet on the graphics card.</summary>
    private sealed class RasterisedGlyphs(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int coverageRows)
    {
        /// <summary>The font: the atlas becomes its texture (and leaves main memory). Needs the graphics context.</summary>
        public Font Upload()
        {
            var texture = coverageRows > 0 ? CoverageTexture(atlas, coverageRows) : Raylib_cs.Raylib.LoadTextureFromImage(atlas);
            Raylib_cs.Raylib.UnloadImage(atlas);
            return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        }

        /// <summary>Frees it all without a graphics context (a size prepared and never drawn).</summary>
        public void Free()
        {
            Raylib_cs.Raylib.UnloadImage(atlas);
            Raylib_cs.Raylib.UnloadFontData(glyphs, count);
            Raylib_cs.Raylib.MemFree(recs);
        }
    }

    private Font Fallback()
    {
        if (!fallbackLoaded)
        {
            fallback = Raylib_cs.Raylib.GetFontDefault();
            fallbackLoaded = true;
        }
        return fallback;
    }

    /// <summary>
    /// Sizes above this many pixels made on the spot (not named ahead) hold in their atlas only the
    /// characters text has asked for at that size (see <see cref="Get(float, ReadOnlySpan{int})"/>):
    /// the labels over the pickups come at every size up to 160 pixels and show digits alone, and
    /// an atlas of every character at those sizes takes up to 4 MB.
    /// </summary>
    public const int FullAtlasMaxSize = 32;

    private const int FallbackCodepoint = '?';

    /// <summary>
    /// Held by every size above <see cref="FullAtlasMaxSize"/> from the start: the pickups'
    /// numbers are what is drawn that large, and a digit new to a size made it rasterise again in
    /// the frame it first showed, every large size in view at once (7 in one frame of the render run's pan).
    /// </summary>
    private const string Digits = "0123456789";

    /// <summary>The characters held by the atlas of a size made with only some of them (the game's characters, in their order).</summary>
    private sealed class Subset
    {
        private static readonly int[] game = GameCodepoints();
        private static readonly int top = game.Max() + 1;
        private readonly bool[] held = new bool[top];

        public bool Holds(int codepoint) => (uint)codepoint >= (uint)top || !IsGame(codepoint) || held[codepoint];

        public void Add(int codepoint)
        {
            if ((uint)codepoint >= (uint)top || held[codepoint] || !IsGame(codepoint)) return;
            held[codepoint] = true;
        }

        public int[] Codepoints() => game.Where(c => held[c]).ToArray();

        private static readonly bool[] isGame = MakeIsGame();
        private static bool[] MakeIsGame()
        {
            var g = new bool[top];
            foreach (var c in game) g[c] = true;
            return g;
        }

        // A character the game has no glyph for is drawn as the fallback, at every size.
        private static bool IsGame(int codepoint) => isGame[codepoint];
    }

    private readonly Dictionary<int, Subset> subsets = new();
    private int regrown;

    /// <summary>
    /// The font to draw these characters with at a pixel size: where the size holds only some
    /// characters, those missing are added (the size rasterised again with them). Glyphs, their
    /// advances and the pixels drawn are the same as in an atlas of every character.
    /// </summary>
    public Font Get(float pixelSize, ReadOnlySpan<int> codepoints)
    {
        var font = Get(pixelSize);
        if (FontPath == null || !subsets.TryGetValue(Bucket(pixelSize), out var subset)) return font;
        var missing = false;
        foreach (var cp in codepoints) missing |= !subset.Holds(cp);
        if (!missing) return font;
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        var grownFont = Regrow(Bucket(pixelSize), subset, codepoints, font);
        MakeTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
        return grownFont;
    }

    /// <summary>The size rasterised again with the characters it held and these; the font as it was where that fails.</summary>
    private Font Regrow(int size, Subset subset, ReadOnlySpan<int> codepoints, Font font)
    {
        var grown = new Subset();
        foreach (var cp in subset.Codepoints()) grown.Add(cp);
        foreach (var cp in codepoints) grown.Add(cp);
        if (Uploaded(Rasterise(FontPath!, size, grown.Codepoints()), size) is not { } made) return font;
        glyphIndices.Remove((nint)font.Glyphs);
        Unloads++;
        Raylib_cs.Raylib.UnloadFont(font);
        fonts[size] = made;
        subsets[size] = grown;
        AskedAtLargeSizes(grown);
        if (MakeNeighboursAhead) MakeAhead(size);
        regrown++;
        return made;
    }

    /// <summary>Makes sure the font at a pixel size holds the text's characters (one atlas made again for all that are missing).</summary>
    public void PrepareGlyphs(ReadOnlySpan<char> text, float pixelSize)
    {
        if (FontPath == null || !subsets.TryGetValue(Bucket(pixelSize), out var subset)) return;
        List<int>? missing = null;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (!subset.Holds(cp)) (missing ??= new()).Add(cp);
        }
        if (missing != null) Get(pixelSize, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(missing));
    }

    /// <summary>Advance of one character at a pixel size, from the font that size is drawn with.</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        var font = Get(pixelSize, [codepoint]);
        var index = IndexOf(font).Of(codepoint);
        var glyph = font.Glyphs[index];
        var scale = pixelSize / font.BaseSize;
        var adv = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        return adv * scale + Spacing(pixelSize);
    }

    /// <summary>Extra space between characters: none for TrueType, a little for the built-in bitmap font.</summary>
    public float Spacing(float pixelSize) => FontPath == null ? pixelSize / 10f : 0f;

    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize)
    {
        PrepareGlyphs(text, pixelSize);
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            w += Advance(cp, pixelSize);
        }
        return w;
    }

    public float LineHeight(float pixelSize) => pixelSize * 1.2f;

    /// <summary>Text is set at the sizes the font is rasterised at, so glyphs land on whole pixels.</summary>
    public float SnapSize(float pixelSize) => FontPath == null ? MathF.Max(1f, MathF.Round(pixelSize)) : Bucket(pixelSize);

    private void UnloadAll()
    {
        var unloaded = new HashSet<uint>();
        foreach (var f in fonts.Values)
        {
            if (fallbackLoaded && f.Texture.Id == fallback.Texture.Id) continue;
            if (unloaded.Add(f.Texture.Id)) Raylib_cs.Raylib.UnloadFont(f);
        }
        fonts.Clear();
        subsets.Clear();
        glyphIndices.Clear();
        Unloads++;
    }

    /// <summary>Times fonts were let go (a size made again with more characters, or every size when too many were loaded): a font got before is still good while this stays the same.</summary>
    public int Unloads { get; private set; }

    /// <summary>Per font loaded (by its glyphs), where each character's glyph is, found as raylib finds it.</summary>
    private readonly Dictionary<nint, GlyphIndex> glyphIndices = new();

    /// <summary>
    /// Which glyph of a font raylib draws for each character: the first glyph of that character,
    /// else the font's "?" (else its first glyph), as <c>GetGlyphIndex</c> looks it up, without a
    /// call into raylib and a search through the glyphs for every character.
    /// </summary>
    private sealed class GlyphIndex
    {
        private readonly short[] low = new short[256];
        private readonly Dictionary<int, int> high = new();
        private readonly int fallback;

        public GlyphIndex(in Font font)
        {
            var fallbackAt = -1;
            Array.Fill(low, (short)-1);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var cp = font.Glyphs[i].Value;
                if (cp == '?') fallbackAt = i;
                if ((uint)cp < (uint)low.Length) { if (low[cp] < 0) low[cp] = (short)i; }
                else high.TryAdd(cp, i);
            }
            fallback = Math.Max(0, fallbackAt);
        }

        public int Of(int codepoint)
        {
            int at;
            if ((uint)codepoint < (uint)low.Length) at = low[codepoint];
            else if (!high.TryGetValue(codepoint, out at)) at = -1;
            return at >= 0 ? at : fallback;
        }
    }

    /// <summary>The glyph index of a font loaded (made the first time it is asked for).</summary>
    private GlyphIndex IndexOf(in Font font)
    {
        if (!glyphIndices.TryGetValue((nint)font.Glyphs, out var index)) glyphIndices[(nint)font.Glyphs] = index = new GlyphIndex(font);
        return index;
    }

    /// <summary>
    /// The pixels (raylib's y down; left, top, right, bottom) that raylib's <c>DrawTextCodepoints</c>
    /// may colour with this font for these characters at this place, size and spacing: the union of
    /// every glyph's quad. Text drawn at its font's own size from a whole pixel reads each texel at
    /// its centre, so the padding round a glyph (empty texels, drawn with no alpha) changes no pixel
    /// and is left out; otherwise it is counted. False when the text breaks lines (the line spacing
    /// is raylib's own); an empty rectangle when it draws no glyph (spaces only).
    /// </summary>
    public bool TextQuads(in Font font, ReadOnlySpan<int> codepoints, System.Numerics.Vector2 position, float fontSize, float spacing,
        out float left, out float top, out float right, out float bottom)
    {
        left = top = float.MaxValue;
        right = bottom = float.MinValue;
        if (font.GlyphCount <= 0 || font.Glyphs == null || font.Recs == null) return false;
        var index = IndexOf(font);
        var scale = fontSize / font.BaseSize;
        var pad = font.GlyphPadding * scale;
        var own = scale == 1f && position.X == MathF.Round(position.X) && position.Y == MathF.Round(position.Y) && spacing == MathF.Round(spacing);
        var x = 0f;
        foreach (var cp in codepoints)
        {
            if (cp == '\n') return false;
            var i = index.Of(cp);
            var glyph = font.Glyphs[i];
            var rec = font.Recs[i];
            if (cp != ' ' && cp != '\t')
            {
                // As raylib's DrawTextCodepoint places the glyph's quad.
                var x0 = position.X + x + glyph.OffsetX * scale - pad;
                var y0 = position.Y + glyph.OffsetY * scale - pad;
                float w = (rec.Width + 2f * font.GlyphPadding) * scale, h = (rec.Height + 2f * font.GlyphPadding) * scale;
                if (own)
                {
                    if (rec.Width <= 0 || rec.Height <= 0) goto next;
                    (x0, y0, w, h) = (x0 + font.GlyphPadding, y0 + font.GlyphPadding, rec.Width, rec.Height);
                }
                left = MathF.Min(left, x0);
                top = MathF.Min(top, y0);
                right = MathF.Max(right, x0 + w);
                bottom = MathF.Max(bottom, y0 + h);
            }
            next:
            x += (glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale) + spacing;
        }
        return true;
    }

    public void Dispose()
    {
        UnloadAll();
        foreach (var (glyphs, _) in ahead.Values) glyphs.Result?.Free();
        ahead.Clear();
        // Sizes made ahead for this font and never drawn.
        foreach (var key in prepared.Keys)
        {
            if (key.Path == FontPath && prepared.TryRemove(key, out var lazy)) lazy.Value?.Free();
        }
    }
}
