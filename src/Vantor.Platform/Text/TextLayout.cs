
namespace Vantor.Platform.Text;

/// <summary>One laid-out line: a range of the text, its width and where it starts, in pixels from the box's top left.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, float X, float Top);

/// <summary>
/// Text broken into lines and placed in a box (pixels, y down from the box's top left): wrapping at the width on
/// spaces (a word longer than a line is broken after its last slash that fits, else between characters), hard breaks at '\n', alignment, and lines that do
/// not fit vertically cut off. The first line is always kept, so a box a little too short still shows its text.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(string text, FontFace face, float size, IReadOnlyList<TextLine> lines, bool fits)
    {
        Text = text;
        Face = face;
        Size = size;
        Lines = lines;
        Fits = fits;
    }

    public string Text { get; }

    public FontFace Face { get; }

    /// <summary>Font size in pixels.</summary>
    public float Size { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Every line was kept and no word had to be broken.</summary>
    public bool Fits { get; }

    public float LineHeight => Face.LineHeight * Size;

    /// <summary>Width of the widest line.</summary>
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);

    public static TextLayout Build(string text, FontFace face, float size, float width, float height, bool wrap,
        TextAlignment alignment, bool cutOff = true)
    {
        var raw = BreakLines(text, face, size, wrap ? width : float.PositiveInfinity, out var brokeWord);
        var lineHeight = face.LineHeight * size;
        var keep = raw.Count;
        if (cutOff && raw.Count > 1)
        {
            keep = Math.Clamp((int)MathF.Floor((height + 0.01f) / lineHeight), 1, raw.Count);
        }

        var block = keep * lineHeight;
        var top = MathF.Round((height - block) * alignment.Vertical());
        var lines = new TextLine[keep];
        for (var i = 0; i < keep; i++)
        {
            var (start, length, lineWidth) = raw[i];
            var x = (width - lineWidth) * alignment.Horizontal();
            lines[i] = new TextLine(start, length, lineWidth, x, top + i * lineHeight);
        }

        var fits = !brokeWord && keep == raw.Count && block <= height + 0.01f;
        return new TextLayout(text, face, size, lines, fits);
    }

    /// <summary>Horizontal position of the caret before character <paramref name="index"/> of a single-line text.</summary>
    public float CaretX(int index)
    {
        if (Lines.Count == 0)
        {
            return 0;
        }

        var line = Lines[0];
        var end = Math.Clamp(index, line.Start, line.Start + line.Length);
        return line.X + Measure(Text.AsSpan(line.Start, end - line.Start), Face, Size);
    }

    /// <summary>Index of the caret position nearest to <paramref name="x"/> on the first line.</summary>
    public int IndexAt(float x)
    {
        if (Lines.Count == 0)
        {
            return 0;
        }

        var line = Lines[0];
        var pen = line.X;
        for (var i = line.Start; i < line.Start + line.Length; i++)
        {
            var advance = Face.Advance(Text[i]) * Size;
            if (x < pen + advance / 2)
            {
                return i;
            }

            pen += advance;
        }

        return line.Start + line.Length;
    }

    public static float Measure(ReadOnlySpan<char> text, FontFace face, float size)
    {
        var width = 0f;
        foreach (var c in text)
        {
            width += face.Advance(c);
        }

        return width * size;
    }

    private static List<(int Start, int Length, float Width)> BreakLines(string text, FontFace face, float size,
        float maxWidth, out bool brokeWord)
    {
        brokeWord = false;
        var lines = new List<(int, int, float)>();
        var paragraphStart = 0;
        while (true)
        {
            var end = text.IndexOf('\n', paragraphStart);
            var paragraphEnd = end < 0 ? text.Length : end;
            brokeWord |= WrapParagraph(text, paragraphStart, paragraphEnd, face, size, maxWidth, lines);
            if (end < 0)
            {
                return lines;
            }

            paragraphStart = end + 1;
        }
    }

    /// <summary>Greedy wrapping of one paragraph; returns whether a word was broken between characters.</summary>
    private static bool WrapParagraph(string text, int start, int end, FontFace face, float size, float maxWidth,
        List<(int, int, float)> lines)
    {
        if (end > start && text[end - 1] == '\r')
        {
            end--;
        }

        var broke = false;
        var lineStart = start;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        var afterSlash = -1;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            var advance = face.Advance(c) * size;
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
                width += advance;
                continue;
            }

            if (i > lineStart && text[i - 1] == '/')
            {
                afterSlash = i;
            }

            if (width + advance <= maxWidth + 0.01f || i == lineStart)
            {
                width += advance;
                continue;
            }

            if (lastSpace > lineStart)
            {
                lines.Add((lineStart, lastSpace - lineStart, TrimmedWidth(text, lineStart, lastSpace, widthAtSpace, face, size)));
                lineStart = lastSpace + 1;
                while (lineStart < i && text[lineStart] == ' ')
                {
                    lineStart++;
                }

                width = Measure(text.AsSpan(lineStart, i - lineStart), face, size) + advance;
            }
            else if (afterSlash > lineStart)
            {
                // A web address breaks after one of its slashes, where a reader expects it to.
                lines.Add((lineStart, afterSlash - lineStart, Measure(text.AsSpan(lineStart, afterSlash - lineStart), face, size)));
                lineStart = afterSlash;
                width = Measure(text.AsSpan(lineStart, i - lineStart), face, size) + advance;
            }
            else
            {
                broke = true;
                lines.Add((lineStart, i - lineStart, width));
                lineStart = i;
                width = advance;
            }

            lastSpace = -1;
            afterSlash = -1;
        }

        var trailing = end;
        while (trailing > lineStart && text[trailing - 1] == ' ' && !float.IsPositiveInfinity(maxWidth))
        {
            trailing--;
        }

        lines.Add((lineStart, end - lineStart, Measure(text.AsSpan(lineStart, trailing - lineStart), face, size)));
        return broke;
    }

    private static float TrimmedWidth(string text, int start, int end, float widthAtEnd, FontFace face, float size)
    {
        var trimmed = end;
        while (trimmed > start && text[trimmed - 1] == ' ')
        {
            trimmed--;
        }

        return trimmed == end ? widthAtEnd : Measure(text.AsSpan(start, trimmed - start), face, size);
    }
}
