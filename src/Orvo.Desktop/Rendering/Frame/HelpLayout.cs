using System.Numerics;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// Where the help overlay's lines go: the largest text size at which every entry fits the window in one
/// column, else in two columns side by side. An entry (a key and its meaning, wrapped at spaces) never
/// breaks across columns.
/// </summary>
public static class HelpLayout
{
    public const int LargestSize = 18;
    public const int SmallestSize = 10;
    private const float Margin = 14;

    /// <summary>One piece of text at its top-left corner, in window pixels.</summary>
    public readonly record struct Run(string Text, Vector2 Position, bool IsHeading, bool IsMeaning);

    /// <param name="measureWidth">The width of a text at a pixel size.</param>
    public static (IReadOnlyList<Run> Runs, int Size) Lay(IReadOnlyList<(string Left, string Right)> lines, Vector2 window,
        Func<string, int, float> measureWidth)
    {
        for (var columns = 1; columns <= 2; columns++)
        for (var size = LargestSize; size >= SmallestSize; size--)
        {
            var runs = TryLay(lines, window, columns, size, measureWidth, overflow: false);
            if (runs is not null) return (runs, size);
        }

        // A window too small for everything still shows as much as fits.
        return (TryLay(lines, window, 2, SmallestSize, measureWidth, overflow: true)!, SmallestSize);
    }

    private static List<Run>? TryLay(IReadOnlyList<(string Left, string Right)> lines, Vector2 window, int columns, int size,
        Func<string, int, float> measureWidth, bool overflow)
    {
        var lineHeight = size * 1.2f;
        var columnWidth = (window.X - Margin * (columns + 1)) / columns;
        var nameWidth = Math.Min(columnWidth * 0.42f, 300);
        var runs = new List<Run>();
        var column = 0;
        var y = Margin;
        foreach (var (name, meaning) in lines)
        {
            var meaningLines = Wrap(meaning, columnWidth - nameWidth - Margin, size, measureWidth);
            var height = Math.Max(1, meaningLines.Count) * lineHeight;
            if (y + height > window.Y - Margin && y > Margin)
            {
                if (column + 1 < columns)
                {
                    column++;
                    y = Margin;
                }
                else if (!overflow)
                {
                    return null;
                }
            }

            var left = Margin + column * (columnWidth + Margin);
            runs.Add(new Run(name, new Vector2(left, y), IsHeading: meaning.Length == 0, IsMeaning: false));
            for (var i = 0; i < meaningLines.Count; i++)
                runs.Add(new Run(meaningLines[i], new Vector2(left + nameWidth, y + i * lineHeight), IsHeading: false, IsMeaning: true));
            y += height;
        }

        return runs;
    }

    private static List<string> Wrap(string text, float width, int size, Func<string, int, float> measureWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && measureWidth(longer, size) > width)
            {
                lines.Add(line);
                longer = word;
            }

            line = longer;
        }

        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
