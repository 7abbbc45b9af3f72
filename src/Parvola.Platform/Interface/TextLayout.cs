namespace Parvola.Platform;

/// <summary>How wide text is in a font; the desktop renderer supplies the real font's advances.</summary>
public interface IFontMetrics
{
    /// <summary>Advance width of the characters at a pixel size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float pixelSize);

    /// <summary>Distance between the tops of two lines at a pixel size.</summary>
    float LineHeight(float pixelSize);

    /// <summary>The size text is actually set at for a requested size (a font rasterised per whole pixel size draws crisply only at those).</summary>
    float SnapSize(float pixelSize) => pixelSize;

    /// <summary>Told the characters about to be measured at a size, all at once (a font that makes its glyphs as they are asked for makes them together).</summary>
    void PrepareGlyphs(ReadOnlySpan<char> text, float pixelSize) { }
}

/// <summary>A stand-in for a proportional font when no real one is loaded (headless runs).</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize)
    {
        var w = 0f;
        foreach (var c in text) w += (c == ' ' ? 0.3f : 0.55f) * pixelSize;
        return w;
    }

    public float LineHeight(float pixelSize) => pixelSize * 1.2f;
}

/// <summary>One piece of laid-out text: its characters, style and place, relative to the top left of its rectangle, in pixels, y down.</summary>
public readonly record struct TextSegment(string Text, float X, float Top, float PixelSize, Color? Color, bool Superscript);

/// <summary>
/// Text laid out in a rectangle: runs broken into lines (at newlines, and at spaces when wrapping;
/// a word longer than the width breaks between characters), each line aligned, superscript runs
/// drawn at <see cref="SuperscriptScale"/> of the size and raised.
/// </summary>
public sealed class TextLayout
{
    public const float SuperscriptScale = 0.6f;

    private readonly List<TextSegment> segments = new();

    public IReadOnlyList<TextSegment> Segments => segments;
    public int LineCount { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }

    public static TextLayout Build(IReadOnlyList<TextRun> runs, float pixelSize, float width, float height,
        TextAnchor alignment, bool wrap, IFontMetrics metrics, float lineSpacing = 1f)
    {
        var layout = new TextLayout();
        layout.Lay(runs, pixelSize, width, height, alignment, wrap, metrics, lineSpacing);
        return layout;
    }

    private void Lay(IReadOnlyList<TextRun> runs, float size, float width, float height, TextAnchor alignment,
        bool wrap, IFontMetrics metrics, float lineSpacing)
    {
        size = metrics.SnapSize(size);
        var supSize = metrics.SnapSize(size * SuperscriptScale);

        // Flatten to characters tagged with their run.
        var total = 0;
        foreach (var r in runs) total += r.Text.Length;
        var chars = new char[total];
        var runOf = new int[total];
        var adv = new float[total];
        var k = 0;
        for (var ri = 0; ri < runs.Count; ri++)
        {
            var s = runs[ri].Text;
            var px = runs[ri].Superscript ? supSize : size;
            metrics.PrepareGlyphs(s, px);
            for (var j = 0; j < s.Length; j++, k++)
            {
                chars[k] = s[j];
                runOf[k] = ri;
                adv[k] = s[j] == '\n' ? 0 : metrics.MeasureWidth(s.AsSpan(j, 1), px);
            }
        }

        // Break into lines: (start, end) character ranges.
        var lines = new List<(int Start, int End)>();
        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        for (var i = 0; i < total; i++)
        {
            var c = chars[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            if (wrap && c != ' ' && i > lineStart && lineWidth + adv[i] > width + 0.01f)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    lines.Add((lineStart, i));
                    lineStart = i;
                }
                lastSpace = -1;
                lineWidth = 0;
                for (var j = lineStart; j < i; j++) lineWidth += adv[j];
            }
            if (c == ' ') lastSpace = i;
            lineWidth += adv[i];
        }
        lines.Add((lineStart, total));

        var lineHeight = metrics.LineHeight(size) * lineSpacing;
        LineCount = lines.Count;
        Height = lineHeight * lines.Count;
        var top = alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (height - Height) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => height - Height,
            _ => 0f,
        };
        var column = (int)alignment % 3;
        Width = 0;
        foreach (var (start, end) in lines)
        {
            var visibleEnd = end;
            while (visibleEnd > start && chars[visibleEnd - 1] == ' ') visibleEnd--;
            var w = 0f;
            for (var j = start; j < visibleEnd; j++) w += adv[j];
            Width = MathF.Max(Width, w);
            var x = column switch { 1 => (width - w) * 0.5f, 2 => width - w, _ => 0f };
            var segStart = start;
            for (var j = start; j <= end; j++)
            {
                if (j < end && runOf[j] == runOf[segStart]) continue;
                if (j > segStart)
                {
                    var run = runs[runOf[segStart]];
                    var px = run.Superscript ? supSize : size;
                    var segTop = run.Superscript ? top - size * 0.08f : top;
                    segments.Add(new TextSegment(new string(chars, segStart, j - segStart), x, segTop, px, run.Color, run.Superscript));
                    for (var m = segStart; m < j; m++) x += adv[m];
                }
                segStart = j;
            }
            top += lineHeight;
        }
    }
}
