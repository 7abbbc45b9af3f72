using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using PColor = Parvola.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Draws the interface of a scene in screen space, after the 3D pass: the world labels first, then
/// every canvas in its drawing order. Our screen space has y up from the bottom left; raylib's has
/// y down from the top left, so every rectangle is flipped here. Keeps the GPU copies of the
/// interface's pictures and the fonts; call from the thread that owns the window.
/// A frame is first gathered (<see cref="Gather"/>): every rectangle, picture, run of text and line
/// it would draw is written down with all that decides its pixels, and compared with the frame
/// last drawn; <see cref="Draw"/> then hands what was gathered to raylib.
/// </summary>
public sealed unsafe class InterfaceRenderer : IDisposable
{
    private const int RadialSegments = 72;

    private readonly Dictionary<Texture, (Texture2D Gpu, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>Characters drawn of one run of text at most.</summary>
    private const int MaxCodepoints = 512;
    private readonly Vector2[] fan = new Vector2[RadialSegments + 8];
    private float screenHeight;
    private bool scissorOn;
    private UiRect scissor;
    private Frame gathering = new(), shown = new();
    private bool shownValid, gatheredValid;

    public InterfaceRenderer(Log? log = null, string? fontPath = null)
    {
        Fonts = new FontLibrary(log, fontPath);
        byRunOrder = (a, b) => ByFontThenDistance(labelRuns[a], labelRuns[b]);
    }

    public FontLibrary Fonts { get; }

    /// <summary>Where images whose picture is a model get it from; without it such images draw as plain rectangles.</summary>
    public ModelIcons? Icons { get; set; }

    /// <summary>One run of one world label waiting to be drawn: which font picture it uses and where it goes.</summary>
    private readonly record struct LabelRun(uint Font, float Size, int Label, bool Shadow, TextLayout Layout, int Segment, float Left, float Top, PColor Colour);

    private readonly List<LabelRun> labelRuns = new();

    /// <summary>The world labels in front of the camera this frame: which, where on screen (y up) and at what size, projected once.</summary>
    private readonly List<(int Label, Vector2 At, float Size)> projected = new();

    private static readonly Comparison<LabelRun> ByFontThenDistance = (a, b) =>
    {
        var c = a.Font.CompareTo(b.Font);
        if (c != 0) return c;
        c = a.Size.CompareTo(b.Size);
        if (c != 0) return c;
        c = a.Label.CompareTo(b.Label);
        return c != 0 ? c : b.Shadow.CompareTo(a.Shadow);
    };

    /// <summary>
    /// Writes down this frame's world labels and interface (nothing is drawn yet; the pictures of
    /// models new on screen are made now, outside the interface pass) and says whether they come out
    /// exactly as in the frame last drawn with <see cref="Draw"/>.
    /// </summary>
    public bool Gather(Scene scene)
    {
        var fontUnloadsAtStart = Fonts.Unloads;
        gathering.Clear();
        scissorOn = false;
        scissor = default;
        GatherWorldLabels(scene);
        GatherInterface(scene);
        gathering.FontUnloads = fontUnloadsAtStart == Fonts.Unloads ? Fonts.Unloads : -1;
        gatheredValid = true;
        return shownValid && gathering.SameAs(shown);
    }

    /// <summary>
    /// Draws what the last <see cref="Gather"/> wrote down (after the world, between BeginDrawing
    /// and EndDrawing); it becomes the frame later gatherings are compared with. With
    /// <paramref name="within"/> (screen pixels, y down) nothing outside that rectangle is touched.
    /// </summary>
    public void Draw(ScreenArea? within = null)
    {
        if (!gatheredValid) return;
        Replay(gathering, within);
        (gathering, shown) = (shown, gathering);
        shownValid = true;
        gatheredValid = false;
    }

    /// <summary>
    /// Labels attached to scene objects, drawn facing the camera over the 3D scene. Every glyph of a
    /// font size comes from one picture, and switching pictures makes raylib send what it has
    /// gathered so far, so the labels' runs are drawn font by font: within a font, smaller (farther)
    /// labels first and each shadow before its text.
    /// </summary>
    private void GatherWorldLabels(Scene scene)
    {
        var sys = scene.GetSystem<InterfaceSystem>();
        var cam = scene.MainCamera;
        if (sys == null || cam == null) return;
        sys.FontMetrics = Fonts;
        screenHeight = scene.ScreenSize.Y;
        var screenWidth = scene.ScreenSize.X;
        var labels = sys.WorldLabels;
        var view = new ScreenProjection(cam);
        labelRuns.Clear();
        projected.Clear();
        // Sizes none of the labels had before, several at once (labels coming into view together), are rasterised side by side.
        for (var i = 0; i < labels.Count; i++)
        {
            if (!labels[i].TryProject(view, out var at, out var wantedSize)) continue;
            projected.Add((i, at, wantedSize));
            Fonts.Want(Fonts.SnapSize(wantedSize), labels[i].Text);
        }
        Fonts.StartWanted();
        foreach (var (i, p, size) in projected)
        {
            var label = labels[i];
            var layout = label.GetLayout(Fonts, size);
            // The layout is centred on a zero-size box: its offsets are relative to the label's point.
            var originX = p.X;
            var originTop = screenHeight - p.Y;
            var segs = layout.Segments;
            var shadow = label.ShadowColor.A > 0;
            var shadowOffset = shadow ? MathF.Max(1f, MathF.Round(size / 16f)) : 0f;
            if (LeaveOutLabelsOffScreen && OffScreen(layout, originX, originTop, size + shadowOffset, screenWidth, screenHeight)) continue;
            for (var k = 0; k < segs.Count; k++)
            {
                var font = Fonts.Get(segs[k].PixelSize).Texture.Id;
                if (shadow) labelRuns.Add(new LabelRun(font, size, i, true, layout, k, originX + shadowOffset, originTop + shadowOffset, label.ShadowColor));
                labelRuns.Add(new LabelRun(font, size, i, false, layout, k, originX, originTop, label.Color));
            }
        }
        LastLabelRuns = labelRuns.Count;
        foreach (var index in LabelOrder())
        {
            var run = labelRuns[index];
            DrawSegment(run.Layout.Segments[run.Segment], run.Left, run.Top, run.Colour, forceColour: run.Shadow, tint: null);
        }
    }

    /// <summary>
    /// Whether world labels whose text lies wholly outside the screen are left out of the frame
    /// (on: they would draw nothing; off, every label in front of the camera is handed to raylib, to compare).
    /// </summary>
    public bool LeaveOutLabelsOffScreen { get; set; } = true;

    /// <summary>
    /// Whether a label's runs lie wholly outside the screen (raylib's y down), with
    /// <paramref name="margin"/> pixels to spare all round for glyphs that reach past their advance
    /// and for the shadow.
    /// </summary>
    private static bool OffScreen(TextLayout layout, float originX, float originTop, float margin, float width, float height)
    {
        var segs = layout.Segments;
        if (segs.Count == 0) return true;
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (var k = 0; k < segs.Count; k++)
        {
            var s = segs[k];
            left = MathF.Min(left, s.X);
            right = MathF.Max(right, s.X + layout.Width);
            top = MathF.Min(top, s.Top);
            bottom = MathF.Max(bottom, s.Top + s.PixelSize * 2f);
        }
        margin += 2f;
        return originX + right + margin < 0 || originX + left - margin > width || originTop + bottom + margin < 0 || originTop + top - margin > height;
    }

    // The order the runs were drawn in last frame, and what it was worked out from: while the runs'
    // fonts, sizes, labels and shadows come in the same sequence, a sort would give the same order again.
    private readonly List<LabelKey> lastLabelKeys = new();
    private int[] labelOrder = [];
    private readonly Comparison<int> byRunOrder;

    /// <summary>Runs of world labels (shadows counted) in the last gathered frame.</summary>
    public int LastLabelRuns { get; private set; }

    /// <summary>Whether the order of the world labels' runs is kept while their keys come the same (on; off, they are sorted every frame).</summary>
    public bool KeepLabelOrder { get; set; } = true;

    /// <summary>Times the world labels' runs were sorted (a figure for tests).</summary>
    public int LabelSorts { get; private set; }

    private readonly record struct LabelKey(uint Font, float Size, int Label, bool Shadow);

    /// <summary>The runs in drawing order (see <see cref="ByFontThenDistance"/>): sorted only when their keys changed.</summary>
    private ReadOnlySpan<int> LabelOrder()
    {
        var n = labelRuns.Count;
        var same = KeepLabelOrder && lastLabelKeys.Count == n;
        for (var i = 0; same && i < n; i++)
        {
            var r = labelRuns[i];
            var k = lastLabelKeys[i];
            same = k.Font == r.Font && BitConverter.SingleToInt32Bits(k.Size) == BitConverter.SingleToInt32Bits(r.Size) && k.Label == r.Label && k.Shadow == r.Shadow;
        }
        if (same) return labelOrder.AsSpan(0, n);
        lastLabelKeys.Clear();
        foreach (var r in labelRuns) lastLabelKeys.Add(new LabelKey(r.Font, r.Size, r.Label, r.Shadow));
        if (labelOrder.Length < n) labelOrder = new int[Math.Max(n, labelOrder.Length * 2)];
        for (var i = 0; i < n; i++) labelOrder[i] = i;
        // The same comparisons on the same keys as sorting the runs themselves: the same order.
        labelOrder.AsSpan(0, n).Sort(byRunOrder);
        LabelSorts++;
        return labelOrder.AsSpan(0, n);
    }

    /// <summary>Whether any of an image's rectangle lies inside its clip and the screen (with a pixel to spare for rounding).</summary>
    private static bool Shows(Graphic g, UiRect screen)
    {
        var c = g.ClipRect;
        var clip = new UiRect(c.X - 1, c.Y - 1, c.Width + 2, c.Height + 2);
        var r = g.ScreenRect.Intersect(clip).Intersect(new UiRect(-1, -1, screen.Width + 2, screen.Height + 2));
        return r.Width > 0 && r.Height > 0;
    }

    /// <summary>Every enabled canvas of the scene, as laid out after this frame's LateUpdate.</summary>
    private void GatherInterface(Scene scene)
    {
        var sys = scene.GetSystem<InterfaceSystem>();
        if (sys == null) return;
        sys.FontMetrics = Fonts;
        screenHeight = scene.ScreenSize.Y;
        var graphics = sys.Graphics;
        if (Icons != null)
        {
            // New model pictures are drawn before the interface pass, which must not switch render
            // targets; each when it first shows (a button scrolled out of its bar draws nothing yet), a
            // few a frame (see ModelIcons).
            var screen = new UiRect(0, 0, scene.ScreenSize.X, scene.ScreenSize.Y);
            Icons.StartFrame();
            for (var i = 0; i < graphics.Count; i++)
            {
                if (graphics[i] is Image { Texture: null, Model: { } model } image && !Icons.Has(model) && Shows(image, screen)) Icons.TryPrepare(model);
            }
        }
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.IsActiveAndEnabled || g.GameObject.IsDestroyed) continue;
            switch (g)
            {
                case Image image:
                    DrawImage(image);
                    break;
                case RawImage raw:
                    DrawRaw(raw);
                    break;
                case TextLabel text:
                    DrawLabel(text);
                    break;
                case LineGraphic line:
                    DrawLine(line);
                    break;
            }
        }
        SetScissor(UiRect.Infinite);
    }

    // ----- images -----

    private void DrawImage(Image image)
    {
        var colour = image.DrawColor;
        if (colour.A <= 0) return;
        var rect = image.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var clip = image.ClipRect;
        if (image.Type == ImageType.Filled)
        {
            if (image.FillAmount <= 0) return;
            if (image.FillMethod == FillMethod.Radial360)
            {
                SetScissor(clip);
                DrawRadial(image, rect, colour);
                return;
            }
            clip = clip.Intersect(image.FilledRect);
            if (clip.Width <= 0 || clip.Height <= 0) return;
        }
        SetScissor(clip);
        var dest = ToRaylib(rect);
        if (image.Texture != null)
        {
            var tex = Upload(image.Texture);
            gathering.Picture(tex, image.Texture, image.Texture.Version, new Rectangle(0, 0, tex.Width, tex.Height), dest, ToRaylib(colour));
            return;
        }
        if (image.Model != null && Icons != null)
        {
            // Pictures are made before the pass for every image that shows; one that has none shows nowhere.
            if (!Icons.Has(image.Model)) return;
            var icon = Icons.IconOf(image.Model);
            // Render targets are stored bottom-up; a negative source height turns the picture upright.
            gathering.Picture(icon, image.Model, 0, new Rectangle(0, 0, icon.Width, -icon.Height), dest, ToRaylib(colour));
            return;
        }
        var radius = image.CornerRadius * image.PixelScale;
        if (radius > 0.5f)
        {
            var roundness = MathF.Min(1f, 2f * radius / MathF.Min(dest.Width, dest.Height));
            gathering.Add(new Command { Op = Op.Rounded, Dest = dest, Colour = ToRaylib(colour), P = roundness });
        }
        else
        {
            gathering.Add(new Command { Op = Op.Rectangle, Dest = dest, Colour = ToRaylib(colour) });
        }
    }

    /// <summary>
    /// A sector around the rectangle's centre, starting at the fill origin. A square-cornered image
    /// is cut as a pie of its rectangle (the outline runs along its edges, corners included); a
    /// round image as a pie or ring of its ellipse. Textured with the picture when there is one.
    /// </summary>
    private void DrawRadial(Image image, UiRect rect, PColor colour)
    {
        var (start, sweep) = image.RadialSector;
        var c = rect.Center;
        var hw = rect.Width * 0.5f;
        var hh = rect.Height * 0.5f;
        var round = image.IsRound;
        var inner = round ? Math.Clamp(image.RingInnerRadius, 0f, 0.99f) : 0f;
        var n = 0;
        var steps = Math.Max(2, (int)MathF.Ceiling(RadialSegments * MathF.Abs(sweep) / 360f));
        var cornerDeg = MathF.Atan2(hh, hw) * MathEx.Rad2Deg;
        Span<float> corners = stackalloc float[] { cornerDeg, 180 - cornerDeg, 180 + cornerDeg, 360 - cornerDeg };
        var prev = start;
        fan[n++] = Outline(c, hw, hh, start, round);
        for (var k = 1; k <= steps; k++)
        {
            var a = start + sweep * k / steps;
            if (!round)
            {
                // Put the rectangle's corners into the outline so its edges stay straight.
                foreach (var corner in corners)
                {
                    for (var turn = -720f; turn <= 720f; turn += 360f)
                    {
                        var ca = corner + turn;
                        if ((sweep > 0 ? (ca > prev && ca < a) : (ca < prev && ca > a)) && n < fan.Length - 1)
                        {
                            fan[n++] = Outline(c, hw, hh, ca, false);
                        }
                    }
                }
            }
            if (n < fan.Length) fan[n++] = Outline(c, hw, hh, a, round);
            prev = a;
        }

        var texId = image.Texture != null ? Upload(image.Texture).Id : Rlgl.GetTextureIdDefault();
        var first = gathering.Vertices.Count;
        for (var i = 0; i < n - 1; i++)
        {
            var o1 = fan[i];
            var o2 = fan[i + 1];
            if (inner <= 0)
            {
                Triangle(rect, c, o1, o2, sweep);
            }
            else
            {
                var i1 = c + (o1 - c) * inner;
                var i2 = c + (o2 - c) * inner;
                Triangle(rect, i1, o1, o2, sweep);
                Triangle(rect, i1, o2, i2, sweep);
            }
        }
        gathering.Add(new Command
        {
            Op = Op.Triangles, Colour = ToRaylib(colour), Texture = new Texture2D { Id = texId }, Source = image.Texture,
            Version = image.Texture?.Version ?? 0, Start = first, Count = gathering.Vertices.Count - first,
        });
    }

    private void Triangle(UiRect rect, Vector2 a, Vector2 b, Vector2 c, float sweep)
    {
        // raylib wants counterclockwise triangles as seen on its y-down screen.
        if (sweep < 0) (b, c) = (c, b);
        Vertex(rect, a);
        Vertex(rect, b);
        Vertex(rect, c);
    }

    private static Vector2 Outline(Vector2 c, float hw, float hh, float degrees, bool round)
    {
        var r = degrees * MathEx.Deg2Rad;
        var dx = MathF.Cos(r);
        var dy = MathF.Sin(r);
        if (round) return new Vector2(c.X + dx * hw, c.Y + dy * hh);
        var tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        var ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        var t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    private void Vertex(UiRect rect, Vector2 p)
    {
        // Texture row 0 is the picture's top.
        gathering.Vertices.Add(new Vector4(p.X, screenHeight - p.Y, (p.X - rect.X) / rect.Width, 1f - (p.Y - rect.Y) / rect.Height));
    }

    private void DrawRaw(RawImage raw)
    {
        if (raw.Texture == null) return;
        var colour = raw.DrawColor;
        if (colour.A <= 0) return;
        SetScissor(raw.ClipRect);
        var tex = Upload(raw.Texture);
        var uv = raw.UvRect;
        // UV y runs up from the picture's bottom; texture rows run down from its top.
        var src = new Rectangle(uv.X * tex.Width, (1f - uv.YMax) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        gathering.Picture(tex, raw.Texture, raw.Texture.Version, src, ToRaylib(raw.ScreenRect), ToRaylib(colour));
    }

    // ----- text -----

    private void DrawLabel(TextLabel label)
    {
        var colour = label.DrawColor;
        if (colour.A <= 0 || label.Text.Length == 0) return;
        var rect = label.ScreenRect;
        SetScissor(label.ClipRect);
        var layout = label.GetLayout(Fonts);
        if (label.Rotation == 0f)
        {
            DrawSegments(layout, rect.X, screenHeight - rect.YMax, colour, forceColour: false, label.Tint);
            return;
        }
        // Turned about the rectangle's centre; raylib's y runs down, so counterclockwise is negative.
        var cx = rect.X + rect.Width * 0.5f;
        var cy = screenHeight - (rect.Y + rect.Height * 0.5f);
        gathering.Add(new Command { Op = Op.Turn, Dest = new Rectangle(cx, cy, 0, 0), P = -label.Rotation });
        DrawSegments(layout, rect.X, screenHeight - rect.YMax, colour, forceColour: false, label.Tint);
        gathering.Add(new Command { Op = Op.TurnBack });
    }

    // ----- lines -----

    private void DrawLine(LineGraphic line)
    {
        var colour = line.DrawColor;
        var points = line.Points;
        if (colour.A <= 0 || points.Count < 2) return;
        SetScissor(line.ClipRect);
        var first = gathering.Points.Count;
        for (var i = 0; i < points.Count; i++)
        {
            var p = line.ScreenPoint(points[i]);
            gathering.Points.Add(new Vector2(p.X, screenHeight - p.Y));
        }
        var thickness = MathF.Max(1f, line.Thickness * line.PixelScale);
        gathering.Add(new Command { Op = Op.Line, Colour = ToRaylib(colour), P = thickness, Start = first, Count = points.Count });
    }

    private void DrawSegments(TextLayout layout, float left, float top, PColor colour, bool forceColour, PColor? tint = null)
    {
        var segs = layout.Segments;
        for (var i = 0; i < segs.Count; i++) DrawSegment(segs[i], left, top, colour, forceColour, tint);
    }

    private void DrawSegment(in TextSegment s, float left, float top, PColor colour, bool forceColour, PColor? tint)
    {
        var c = colour;
        if (!forceColour && s.Color is { } own)
        {
            // A coloured run keeps the label's tint and fading, not its colour.
            var t = tint ?? PColor.White;
            c = new PColor(own.R * t.R, own.G * t.G, own.B * t.B, own.A * colour.A);
        }
        var count = 0;
        var text = s.Text;
        var first = gathering.Codepoints.Count;
        for (var k = 0; k < text.Length && count < MaxCodepoints; k++)
        {
            int cp = text[k];
            if (char.IsHighSurrogate(text[k]) && k + 1 < text.Length) cp = char.ConvertToUtf32(text[k], text[++k]);
            gathering.Codepoints.Add(cp);
            count++;
        }
        if (count == 0) return;
        // The font's picture for the size is loaded now, as the frame is gathered, not while it is drawn.
        gathering.FontOf(gathering.Commands.Count, Fonts.Get(s.PixelSize, gathering.Codepoints.Span.Slice(first, count)));
        var pos = new Vector2(MathF.Round(left + s.X), MathF.Round(top + s.Top));
        gathering.Add(new Command
        {
            Op = Op.Text, Dest = new Rectangle(pos.X, pos.Y, 0, 0), Colour = ToRaylib(c), P = s.PixelSize, Q = Fonts.Spacing(s.PixelSize),
            Start = first, Count = count,
        });
    }

    // ----- helpers -----

    private Rectangle ToRaylib(UiRect r) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    private static RColor ToRaylib(PColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    private void SetScissor(UiRect clip)
    {
        var infinite = clip.Width >= 1e29f;
        if (infinite)
        {
            if (!scissorOn) return;
            gathering.Add(new Command { Op = Op.ScissorOff });
            scissorOn = false;
            return;
        }
        if (scissorOn && clip == scissor) return;
        var x0 = (int)MathF.Floor(clip.X);
        var y0 = (int)MathF.Floor(screenHeight - clip.YMax);
        var x1 = (int)MathF.Ceiling(clip.XMax);
        var y1 = (int)MathF.Ceiling(screenHeight - clip.Y);
        gathering.Add(new Command { Op = Op.Scissor, Dest = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)) });
        scissorOn = true;
        scissor = clip;
    }

    private Texture2D Upload(Texture texture)
    {
        if (texture.RendererData is Texture2D shared) return shared;
        if (textures.TryGetValue(texture, out var known))
        {
            if (known.Version == texture.Version) return known.Gpu;
            // The picture was given new pixels (a new screenshot in the same picture): the old copy goes.
            RL.UnloadTexture(known.Gpu);
            textures.Remove(texture);
        }
        Texture2D t;
        fixed (byte* px = texture.Pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = px,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(t, TextureFilter.Bilinear);
        textures[texture] = (t, texture.Version);
        return t;
    }

    // ----- the gathered frame -----

    private enum Op : byte { Rectangle, Rounded, Picture, Triangles, Text, Line, Turn, TurnBack, Scissor, ScissorOff }

    /// <summary>
    /// One thing the interface pass draws, with everything that decides its pixels: where (and the
    /// picture's part), the colour, the GL picture with the interface's own picture and its version
    /// (a picture given new pixels may come back under the same GL name), and the run of codepoints,
    /// points or vertices it takes from its frame's lists.
    /// </summary>
    private struct Command : IEquatable<Command>
    {
        public Op Op;
        public Rectangle Dest;
        public Rectangle Src;
        public RColor Colour;
        public float P, Q;
        public Texture2D Texture;
        public object? Source;
        public int Version;
        public int Start, Count;

        public readonly bool Equals(Command o) =>
            Op == o.Op && Same(Dest, o.Dest) && Same(Src, o.Src) &&
            Colour.R == o.Colour.R && Colour.G == o.Colour.G && Colour.B == o.Colour.B && Colour.A == o.Colour.A &&
            P.Equals(o.P) && Q.Equals(o.Q) && ReferenceEquals(Source, o.Source) && Version == o.Version &&
            Texture.Id == o.Texture.Id && Texture.Width == o.Texture.Width && Texture.Height == o.Texture.Height &&
            Start == o.Start && Count == o.Count;

        public override readonly bool Equals(object? obj) => obj is Command c && Equals(c);

        public override readonly int GetHashCode() => HashCode.Combine(Op, Dest.X, Dest.Y, Count);

        private static bool Same(Rectangle a, Rectangle b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Width.Equals(b.Width) && a.Height.Equals(b.Height);
    }

    /// <summary>A list kept from frame to frame (no garbage once it has grown), read as a span.</summary>
    private sealed class Run<T> where T : IEquatable<T>
    {
        private T[] items = new T[64];

        public int Count { get; private set; }

        public void Add(in T item)
        {
            if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[Count++] = item;
        }

        public void Clear() => Count = 0;

        public ReadOnlySpan<T> Span => items.AsSpan(0, Count);

        public bool SameAs(Run<T> other) => Span.SequenceEqual(other.Span);
    }

    /// <summary>Everything one frame of the interface draws, in order.</summary>
    private sealed class Frame
    {
        public readonly Run<Command> Commands = new();
        public readonly Run<int> Codepoints = new();
        public readonly Run<Vector2> Points = new();
        public readonly Run<Vector4> Vertices = new();

        public void Add(in Command command) => Commands.Add(command);

        /// <summary>The font each text command was gathered with (by command), good while <see cref="FontUnloads"/> is the library's.</summary>
        public Font[] Fonts = new Font[64];

        public int FontUnloads;

        public void FontOf(int command, in Font font)
        {
            if (command >= Fonts.Length) Array.Resize(ref Fonts, Math.Max(command + 1, Fonts.Length * 2));
            Fonts[command] = font;
        }

        public void Picture(Texture2D texture, object? source, int version, Rectangle src, Rectangle dest, RColor colour) =>
            Commands.Add(new Command { Op = Op.Picture, Texture = texture, Source = source, Version = version, Src = src, Dest = dest, Colour = colour });

        public void Clear()
        {
            Commands.Clear();
            Codepoints.Clear();
            Points.Clear();
            Vertices.Clear();
        }

        public bool SameAs(Frame other) =>
            Commands.SameAs(other.Commands) && Codepoints.SameAs(other.Codepoints) && Points.SameAs(other.Points) && Vertices.SameAs(other.Vertices);
    }

    /// <summary>
    /// Whether the interface's quads are handed to raylib grouped by the picture they draw from
    /// (on; off, in the order gathered, to compare). Every change of picture is a draw of its own
    /// for the GL, and a software GL pays some 10–15 µs a draw whatever it holds: a building card's
    /// background, icon, name and price, card after card, made four draws a card. Grouped, a quad
    /// is drawn earlier, with the last quads of its picture, when none of those it then goes before
    /// touches a pixel it touches, so every pixel is blended in the same order as before; quads
    /// wholly outside the clip of the moment (the cards scrolled out of the bar) are left out.
    /// </summary>
    public bool GroupDrawsByPicture { get; set; } = true;

    /// <summary>The GL draws the interface's quads made in the last frame drawn, as raylib would send them (a figure for the render run and tests).</summary>
    public int LastQuadDraws { get; private set; }

    // The drawing order of the frame being replayed, and what it is worked out from, kept from frame to frame.
    private int[] drawOrder = new int[64];
    private PixelBox[] boxes = new PixelBox[64];
    private uint[] keys = new uint[64];
    private uint[] pictureOf = new uint[64];
    private int[] nextInGroup = new int[64];
    private readonly Dictionary<uint, int> lastGroupOf = new();
    private readonly List<Group> groups = new();
    private Font[] textFonts = new Font[64];

    /// <summary>The pixels a quad may touch: columns <see cref="X0"/> to <see cref="X1"/> and rows <see cref="Y0"/> to <see cref="Y1"/>, the last ones excluded (raylib's y down).</summary>
    private readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
    {
        /// <summary>Every pixel that any part of the rectangle falls in (whatever the samples inside a pixel).</summary>
        public static PixelBox Of(float left, float top, float right, float bottom)
        {
            if (!(right > left && bottom > top)) return default;
            return new PixelBox(Floor(left), Floor(top), Ceiling(right), Ceiling(bottom));
        }

        private static int Floor(float v) => (int)Math.Clamp(MathF.Floor(v - 0.001f), -1e9f, 1e9f);
        private static int Ceiling(float v) => (int)Math.Clamp(MathF.Ceiling(v + 0.001f), -1e9f, 1e9f);

        public bool Empty => X1 <= X0 || Y1 <= Y0;

        public bool Meets(in PixelBox o) => !Empty && !o.Empty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

        public PixelBox Union(in PixelBox o) =>
            Empty ? o : o.Empty ? this : new PixelBox(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    }

    /// <summary>Quads of one picture drawn together: the pixels they touch in all, and their commands (from <see cref="Head"/> through <see cref="nextInGroup"/> to <see cref="Tail"/>).</summary>
    private struct Group
    {
        public uint Key;
        public PixelBox Box;
        public int Head, Tail;
    }

    private const uint Barrier = uint.MaxValue;
    private const uint Nothing = uint.MaxValue - 1;

    /// <summary>
    /// The order to hand the frame's commands to raylib in, with those that draw nothing in their
    /// clip left out (see <see cref="GroupDrawsByPicture"/>). Scissors, turns, triangles and lines
    /// stay where they are, and nothing moves across them.
    /// </summary>
    private ReadOnlySpan<int> DrawOrder(Frame frame, ScreenArea? within)
    {
        var commands = frame.Commands.Span;
        var codepoints = frame.Codepoints.Span;
        var n = commands.Length;
        if (drawOrder.Length < n)
        {
            var size = Math.Max(n, drawOrder.Length * 2);
            drawOrder = new int[size];
            boxes = new PixelBox[size];
            keys = new uint[size];
            pictureOf = new uint[size];
            nextInGroup = new int[size];
            textFonts = new Font[size];
        }
        var shapes = RL.GetShapesTexture().Id;
        PixelBox? clip = within is { } w ? new PixelBox(w.X, w.Y, w.X + w.Width, w.Y + w.Height) : null;
        var turned = 0;
        for (var i = 0; i < n; i++)
        {
            ref readonly var c = ref commands[i];
            var key = Barrier;
            var box = default(PixelBox);
            switch (c.Op)
            {
                case Op.Rectangle:
                case Op.Rounded:
                    key = shapes;
                    box = PixelBox.Of(c.Dest.X, c.Dest.Y, c.Dest.X + c.Dest.Width, c.Dest.Y + c.Dest.Height);
                    break;
                case Op.Picture:
                    key = c.Texture.Id;
                    box = PixelBox.Of(MathF.Min(c.Dest.X, c.Dest.X + c.Dest.Width), MathF.Min(c.Dest.Y, c.Dest.Y + c.Dest.Height),
                        MathF.Max(c.Dest.X, c.Dest.X + c.Dest.Width), MathF.Max(c.Dest.Y, c.Dest.Y + c.Dest.Height));
                    break;
                case Op.Text:
                    var cps = codepoints.Slice(c.Start, c.Count);
                    var font = textFonts[i] = frame.FontUnloads == Fonts.Unloads ? frame.Fonts[i] : Fonts.Get(c.P, cps);
                    if (Fonts.TextQuads(font, cps, new Vector2(c.Dest.X, c.Dest.Y), c.P, c.Q, out var l, out var t, out var r, out var b))
                    {
                        key = font.Texture.Id;
                        box = PixelBox.Of(l, t, r, b);
                        if (box.Empty) key = Nothing;
                    }
                    break;
                case Op.Turn:
                    turned++;
                    break;
                case Op.TurnBack:
                    turned--;
                    break;
                case Op.Scissor:
                    var s = new PixelBox((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.X + (int)c.Dest.Width, (int)c.Dest.Y + (int)c.Dest.Height);
                    clip = within is { } cut ? Intersect(s, new PixelBox(cut.X, cut.Y, cut.X + cut.Width, cut.Y + cut.Height)) : s;
                    break;
                case Op.ScissorOff:
                    clip = within is { } whole ? new PixelBox(whole.X, whole.Y, whole.X + whole.Width, whole.Y + whole.Height) : null;
                    break;
            }
            pictureOf[i] = key is Barrier or Nothing ? (c.Op == Op.Text ? textFonts[i].Texture.Id : 0) : key;
            // Inside a turn the quads do not lie where their rectangles say.
            if (turned > 0 && key != Barrier) key = Barrier;
            else if (key != Barrier && (key == Nothing || (clip is { } k && !box.Meets(k)))) key = Nothing;
            keys[i] = key;
            boxes[i] = box;
        }

        var count = 0;
        if (!GroupDrawsByPicture)
        {
            for (var i = 0; i < n; i++) drawOrder[i] = i;
            return drawOrder.AsSpan(0, n);
        }
        var start = 0;
        for (var i = 0; i <= n; i++)
        {
            if (i < n && keys[i] != Barrier) continue;
            // The quads from start to i grouped; then the barrier itself.
            count = GroupQuads(start, i, count);
            if (i < n) drawOrder[count++] = i;
            start = i + 1;
        }
        return drawOrder.AsSpan(0, count);
    }

    private static PixelBox Intersect(in PixelBox a, in PixelBox b) =>
        new(Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Max(Math.Max(a.X0, b.X0), Math.Min(a.X1, b.X1)), Math.Max(Math.Max(a.Y0, b.Y0), Math.Min(a.Y1, b.Y1)));

    /// <summary>Writes the quads of commands <paramref name="from"/> to <paramref name="to"/> (excluded) into the drawing order from <paramref name="at"/> on, grouped; returns where it ends.</summary>
    private int GroupQuads(int from, int to, int at)
    {
        groups.Clear();
        lastGroupOf.Clear();
        for (var i = from; i < to; i++)
        {
            var key = keys[i];
            if (key == Nothing) continue;
            var box = boxes[i];
            var joined = -1;
            // Only a group of the same picture can take it, and only past groups that touch none of its pixels.
            if (lastGroupOf.TryGetValue(key, out var candidate))
            {
                joined = candidate;
                for (var g = groups.Count - 1; g > candidate; g--)
                {
                    // Drawn before a group that touches its pixels, it would be blended under what came before it.
                    if (groups[g].Box.Meets(box) && AnyMeets(g, box)) { joined = -1; break; }
                }
            }
            nextInGroup[i] = -1;
            if (joined < 0)
            {
                groups.Add(new Group { Key = key, Box = box, Head = i, Tail = i });
                joined = groups.Count - 1;
                lastGroupOf[key] = joined;
            }
            else
            {
                var tail = groups[joined].Tail;
                nextInGroup[tail] = i;
            }
            var j = groups[joined];
            j.Box = j.Box.Union(box);
            j.Tail = i;
            groups[joined] = j;
        }
        // Each group's commands in their own order, the groups in theirs.
        foreach (var group in groups)
            for (var i = group.Head; i >= 0; i = nextInGroup[i])
                drawOrder[at++] = i;
        return at;
    }

    /// <summary>Whether a command of group <paramref name="group"/> touches a pixel of <paramref name="box"/>.</summary>
    private bool AnyMeets(int group, in PixelBox box)
    {
        for (var i = groups[group].Head; i >= 0; i = nextInGroup[i])
            if (boxes[i].Meets(box)) return true;
        return false;
    }

    /// <summary>The GL draws raylib makes of the interface's quads handed to it in this order: one at every change of picture, and after every scissor.</summary>
    private int CountDraws(ReadOnlySpan<Command> commands, ReadOnlySpan<int> order)
    {
        var draws = 0;
        var last = 0u;
        foreach (var i in order)
        {
            switch (commands[i].Op)
            {
                case Op.Rectangle or Op.Rounded or Op.Picture or Op.Text:
                    var picture = pictureOf[i];
                    if (picture != 0 && picture != last) draws++;
                    if (picture != 0) last = picture;
                    break;
                case Op.Triangles or Op.Line:
                    draws++;
                    last = 0;
                    break;
                case Op.Scissor or Op.ScissorOff:
                    last = 0;
                    break;
            }
        }
        return draws;
    }

    /// <summary>Hands a gathered frame to raylib (grouped by picture, see <see cref="GroupDrawsByPicture"/>); every clip is cut to <paramref name="within"/> when there is one.</summary>
    private void Replay(Frame frame, ScreenArea? within)
    {
        var clipped = false;
        if (within is { } limit) RL.BeginScissorMode(limit.X, limit.Y, limit.Width, limit.Height);
        var codepoints = frame.Codepoints.Span;
        var points = frame.Points.Span;
        var vertices = frame.Vertices.Span;
        var commands = frame.Commands.Span;
        var order = DrawOrder(frame, within);
        LastQuadDraws = CountDraws(commands, order);
        foreach (var index in order)
        {
            ref readonly var c = ref commands[index];
            switch (c.Op)
            {
                case Op.Rectangle:
                    RL.DrawRectangleRec(c.Dest, c.Colour);
                    break;
                case Op.Rounded:
                    RL.DrawRectangleRounded(c.Dest, c.P, 8, c.Colour);
                    break;
                case Op.Picture:
                    RL.DrawTexturePro(c.Texture, c.Src, c.Dest, Vector2.Zero, 0, c.Colour);
                    break;
                case Op.Triangles:
                    Rlgl.SetTexture(c.Texture.Id);
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.Color4ub(c.Colour.R, c.Colour.G, c.Colour.B, c.Colour.A);
                    foreach (var v in vertices.Slice(c.Start, c.Count))
                    {
                        Rlgl.TexCoord2f(v.Z, v.W);
                        Rlgl.Vertex2f(v.X, v.Y);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                case Op.Text:
                    fixed (int* cps = codepoints.Slice(c.Start, c.Count))
                        RL.DrawTextCodepoints(frame.FontUnloads == Fonts.Unloads ? textFonts[index] : Fonts.Get(c.P, new ReadOnlySpan<int>(cps, c.Count)), cps, c.Count, new Vector2(c.Dest.X, c.Dest.Y), c.P, c.Q, c.Colour);
                    break;
                case Op.Line:
                    fixed (Vector2* line = points.Slice(c.Start, c.Count))
                        RL.DrawSplineLinear(line, c.Count, c.P, c.Colour);
                    break;
                case Op.Turn:
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(c.Dest.X, c.Dest.Y, 0f);
                    Rlgl.Rotatef(c.P, 0f, 0f, 1f);
                    Rlgl.Translatef(-c.Dest.X, -c.Dest.Y, 0f);
                    break;
                case Op.TurnBack:
                    Rlgl.PopMatrix();
                    break;
                case Op.Scissor:
                    if (clipped && within == null) RL.EndScissorMode();
                    if (within is { } cut)
                    {
                        var x0 = Math.Max((int)c.Dest.X, cut.X);
                        var y0 = Math.Max((int)c.Dest.Y, cut.Y);
                        var x1 = Math.Min((int)c.Dest.X + (int)c.Dest.Width, cut.X + cut.Width);
                        var y1 = Math.Min((int)c.Dest.Y + (int)c.Dest.Height, cut.Y + cut.Height);
                        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    }
                    else RL.BeginScissorMode((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height);
                    clipped = true;
                    break;
                case Op.ScissorOff:
                    if (within is { } whole) RL.BeginScissorMode(whole.X, whole.Y, whole.Width, whole.Height);
                    else RL.EndScissorMode();
                    clipped = false;
                    break;
            }
        }
        if (within != null) RL.EndScissorMode();
    }

    public void Dispose()
    {
        foreach (var (t, _) in textures.Values) RL.UnloadTexture(t);
        textures.Clear();
        Fonts.Dispose();
    }
}
