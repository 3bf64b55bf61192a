/*
 * Turns tagged text into styled runs that can be laid out one after another. Reading Runs or
 * PlainText goes through a cache, which calls Parse when the text or colour differs from the last
 * parse. Parse walks the text once, gathering characters until the style changes or a line ends,
 * then emits them as one run; the two TryParse helpers judge tag values, and a value they reject
 * leaves the tag visible as ordinary text.
 */
using System.Globalization;

namespace Platform;

/// <summary>A run of rich text with one style.</summary>
public readonly record struct RichTextRun(string Text, Rgba Color, bool Bold, float SizeScale, bool LineBreak);

/// <summary>
/// A label of the richer text kind: the text may hold the tags &lt;b&gt;, &lt;color=#rrggbb(aa)&gt; and
/// &lt;size=N%&gt; or &lt;size=N&gt; (reference units), each closed by its end tag; unknown tags show as written.
/// </summary>
public class RichLabel : Label
{
    private string? _parsedText;
    private Rgba _parsedColor;
    private RichTextRun[] _runs = [];

    /// <summary>The text with its tags removed.</summary>
    public string PlainText
    {
        get
        {
            var runs = Runs;
            if (runs.Length == 1) return runs[0].Text;
            var sb = new System.Text.StringBuilder();
            foreach (var r in runs) sb.Append(r.LineBreak ? "\n" : r.Text);
            return sb.ToString();
        }
    }

    /// <summary>The styled runs of the text; parsed again only when the text or colour changes.</summary>
    public RichTextRun[] Runs
    {
        get
        {
            // Compares the string by reference, which is cheap on each read; an equal string in a
            // new instance is parsed again. Between parses callers share one array, so writing
            // into it would alter what later readers get.
            if (!ReferenceEquals(_parsedText, Text) || _parsedColor != Color)
            {
                _parsedText = Text;
                _parsedColor = Color;
                _runs = Parse(Text, Color, FontSize);
            }
            return _runs;
        }
    }

    public static RichTextRun[] Parse(string text, Rgba baseColor, float fontSize)
    {
        var runs = new List<RichTextRun>();
        var colors = new Stack<Rgba>();
        var sizes = new Stack<float>();
        int bold = 0;
        var sb = new System.Text.StringBuilder();
        Rgba color = baseColor;
        float size = 1f;

        // Must run before any style variable changes, since it stamps the pending text with the
        // current style: "a<b>c" gives a plain "a", then a bold "c".
        void Flush()
        {
            if (sb.Length > 0) runs.Add(new RichTextRun(sb.ToString(), color, bold > 0, size, false));
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') { Flush(); runs.Add(new RichTextRun("", color, bold > 0, size, true)); continue; }
            if (ch != '<') { sb.Append(ch); continue; }
            int end = text.IndexOf('>', i + 1);
            if (end < 0) { sb.Append(ch); continue; }
            var tag = text.AsSpan(i + 1, end - i - 1);
            bool known = true;
            // Bold is a depth, so nested tags need as many end tags; a stray end tag stops at
            // zero.
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); bold++; }
            else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { Flush(); bold = Math.Max(0, bold - 1); }
            else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..].Trim('"'), out var c))
            { Flush(); colors.Push(color); color = c; }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { Flush(); color = colors.Count > 0 ? colors.Pop() : baseColor; }
            else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && TryParseSize(tag[5..], fontSize, out var s))
            { Flush(); sizes.Push(size); size = s; }
            else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { Flush(); size = sizes.Count > 0 ? sizes.Pop() : 1f; }
            else known = false;
            // Skips to '>' and lets the loop step past it. An unknown tag gives up only its '<',
            // so scanning resumes inside it: "<x<b>" shows "<x" and still turns bold on.
            if (known) i = end;
            else sb.Append(ch);
        }
        Flush();
        // Callers can rely on at least one run, even for empty text or text made only of tags.
        if (runs.Count == 0) runs.Add(new RichTextRun("", baseColor, false, 1f, false));
        return runs.ToArray();
    }

    private static bool TryParseSize(ReadOnlySpan<char> s, float fontSize, out float scale)
    {
        scale = 1f;
        bool percent = s.EndsWith("%");
        if (percent) s = s[..^1];
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v <= 0) return false;
        // At font size 20, "150%" and "30" both give 1.5. The result replaces an outer size rather
        // than multiplying it.
        scale = percent ? v / 100f : fontSize > 0 ? v / fontSize : 1f;
        return true;
    }

    private static bool TryParseColor(ReadOnlySpan<char> s, out Rgba c)
    {
        c = Rgba.White;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up a byte and become opaque: FF8000 turns into
        // FF8000FF, the same layout as eight digits.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
