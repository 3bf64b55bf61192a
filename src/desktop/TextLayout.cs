using System.Text;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// A label's text as drawn: its lines (split at line breaks, and between words where a wrapped line would
/// run wider than its box), each as null-terminated UTF-8 for raylib with its width at the size it was laid
/// out at. Laid out again in place: its lines and their bytes are kept, and grow only for more lines or a
/// longer line than the label had before, so a label whose text changes in play (a counter) makes nothing.
/// </summary>
internal sealed unsafe class TextLayout
{
    /// <summary>One drawn line: its bytes (null-terminated, room after it unused) and its width.</summary>
    public sealed class Line
    {
        public byte[] Utf8 = [];
        public float Width;
    }

    private readonly List<Line> _lines = new();
    private static byte[] _measured = new byte[64];

    // What it was laid out from.
    public string? Text;
    public float Size, BoxWidth;
    public bool Bold, Wrap;

    public int LineCount { get; private set; }
    public Line this[int i] => _lines[i];

    /// <summary>Lays the text out at a font size, wrapping between words at <paramref name="maxWidth"/> (infinite: no wrap).</summary>
    public void Build(string text, Font font, float size, float spacing, float maxWidth)
    {
        LineCount = 0;
        var rest = text.AsSpan();
        while (true)
        {
            int end = rest.IndexOf('\n');
            var paragraph = end < 0 ? rest : rest[..end];
            if (float.IsPositiveInfinity(maxWidth) || Measure(font, paragraph, size, spacing) <= maxWidth) AddLine(font, paragraph, size, spacing);
            else WrapWords(font, paragraph, size, spacing, maxWidth);
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
    }

    // Words are taken one by one while the line they join still fits; a line's first word always stays on it.
    // Spaces before a line's first word are dropped, spaces inside a line kept.
    private void WrapWords(Font font, ReadOnlySpan<char> paragraph, float size, float spacing, float maxWidth)
    {
        int start = 0, end = 0; // the line so far: paragraph[start..end]
        int pos = 0;
        while (true)
        {
            int space = paragraph[pos..].IndexOf(' ');
            int wordEnd = space < 0 ? paragraph.Length : pos + space;
            if (end > start && Measure(font, paragraph[start..wordEnd], size, spacing) > maxWidth)
            {
                AddLine(font, paragraph[start..end], size, spacing);
                (start, end) = (pos, wordEnd);
            }
            else if (end > start) end = wordEnd;
            else (start, end) = (pos, wordEnd);
            if (space < 0) break;
            pos = wordEnd + 1;
        }
        AddLine(font, paragraph[start..end], size, spacing);
    }

    private void AddLine(Font font, ReadOnlySpan<char> text, float size, float spacing)
    {
        if (LineCount == _lines.Count) _lines.Add(new Line());
        var line = _lines[LineCount++];
        int n = Encoding.UTF8.GetByteCount(text);
        if (line.Utf8.Length < n + 1) line.Utf8 = new byte[Room(n + 1)];
        Encoding.UTF8.GetBytes(text, line.Utf8);
        line.Utf8[n] = 0;
        line.Width = Measure(font, text, size, spacing);
    }

    private static float Measure(Font font, ReadOnlySpan<char> text, float size, float spacing)
    {
        if (text.IsEmpty) return 0f;
        int n = Encoding.UTF8.GetByteCount(text);
        if (_measured.Length < n + 1) _measured = new byte[Room(n + 1)];
        Encoding.UTF8.GetBytes(text, _measured);
        _measured[n] = 0;
        fixed (byte* p = _measured) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    // Room for a few more characters than asked, so a counter that gains a digit keeps its bytes.
    private static int Room(int bytes) => Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)bytes));
}
