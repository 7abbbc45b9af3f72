using System.Text;

namespace Parvola.Platform;

/// <summary>A stretch of text in one style: an optional colour (else the label's) and whether it is superscript.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Superscript);

/// <summary>
/// Splits label text into styled runs. Known tags: "&lt;sup&gt;" … "&lt;/sup&gt;" (smaller, raised),
/// "&lt;#RRGGBB&gt;" or "&lt;#RRGGBBAA&gt;" or "&lt;color=#RRGGBB&gt;" … "&lt;/color&gt;" (colour); they nest.
/// An opening tag left open styles the rest of the text. Anything else that looks like a tag (an
/// unknown name, a malformed colour, a closing tag with nothing open, a "&lt;" without "&gt;") is
/// kept as literal text.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colours = new List<Color>();
        var sup = 0;
        var sb = new StringBuilder(text.Length);

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colours.Count > 0 ? colours[^1] : null, sup > 0));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                var open = close > 0 ? text.IndexOf('<', i + 1, close - i - 1) : -1;
                if (close > 0 && open < 0)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.Equals("sup", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        sup++;
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/sup", StringComparison.OrdinalIgnoreCase) && sup > 0)
                    {
                        Flush();
                        sup--;
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colours.Count > 0)
                    {
                        Flush();
                        colours.RemoveAt(colours.Count - 1);
                        i = close + 1;
                        continue;
                    }
                    if (TryColourTag(tag, out var colour))
                    {
                        Flush();
                        colours.Add(colour);
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without any of the tags that <see cref="Parse"/> understands.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    private static bool TryColourTag(ReadOnlySpan<char> tag, out Color colour)
    {
        colour = default;
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) tag = tag[6..].Trim('"');
        if (tag.Length is not (7 or 9) || tag[0] != '#') return false;
        var hex = tag[1..];
        Span<float> parts = stackalloc float[4];
        parts[3] = 1f;
        for (var k = 0; k < hex.Length / 2; k++)
        {
            var hi = HexDigit(hex[2 * k]);
            var lo = HexDigit(hex[2 * k + 1]);
            if (hi < 0 || lo < 0) return false;
            parts[k] = (hi * 16 + lo) / 255f;
        }
        colour = new Color(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
