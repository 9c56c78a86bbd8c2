namespace Orvo.Platform.UI;

/// <summary>Breaks text into lines with a font's metrics: at line breaks always, and at spaces when wrapping.</summary>
public static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="lines"/>. With <paramref name="wrap"/>, a line ends at the last space before it
    /// would exceed <paramref name="maxWidth"/>; a single word wider than that is split between characters.
    /// </summary>
    public static void BreakLines(ITextMeasurer measurer, string text, float fontSize, bool wrap, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            var paragraph = end < 0 ? text.AsSpan(start) : text.AsSpan(start, end - start);
            if (paragraph.EndsWith("\r")) paragraph = paragraph[..^1];
            if (wrap && maxWidth > 0) Wrap(measurer, paragraph, fontSize, maxWidth, lines);
            else Add(measurer, paragraph, fontSize, lines);
            if (end < 0) break;
            start = end + 1;
        }
    }

    private static void Wrap(ITextMeasurer measurer, ReadOnlySpan<char> paragraph, float fontSize, float maxWidth, List<TextLine> lines)
    {
        while (true)
        {
            if (measurer.MeasureWidth(paragraph, fontSize) <= maxWidth)
            {
                Add(measurer, paragraph, fontSize, lines);
                return;
            }

            var fit = FittingLength(measurer, paragraph, fontSize, maxWidth);
            var space = paragraph[..Math.Min(paragraph.Length, fit + 1)].LastIndexOf(' ');
            var take = space > 0 ? space : Math.Max(1, fit);
            Add(measurer, paragraph[..take].TrimEnd(' '), fontSize, lines);
            paragraph = paragraph[take..].TrimStart(' ');
            if (paragraph.IsEmpty) return;
        }
    }

    /// <summary>The longest prefix that fits, found by halving.</summary>
    private static int FittingLength(ITextMeasurer measurer, ReadOnlySpan<char> text, float fontSize, float maxWidth)
    {
        int low = 0, high = text.Length;
        while (low < high)
        {
            var middle = (low + high + 1) / 2;
            if (measurer.MeasureWidth(text[..middle], fontSize) <= maxWidth) low = middle;
            else high = middle - 1;
        }

        return low;
    }

    private static void Add(ITextMeasurer measurer, ReadOnlySpan<char> line, float fontSize, List<TextLine> lines) =>
        lines.Add(new TextLine(line.ToString(), measurer.MeasureWidth(line, fontSize)));
}
