using System.Numerics;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// Where the help overlay's lines go: one column across the safe area's width, at a text size that follows
/// that width, each meaning wrapped at spaces beside its key. A list taller than the area scrolls.
/// </summary>
public static class HelpLayout
{
    public const int LargestSize = 18;
    public const int SmallestSize = 11;
    private const float Margin = 14;

    /// <summary>One piece of text at its top-left corner, in pixels from the top-left of the area.</summary>
    public readonly record struct Run(string Text, Vector2 Position, bool IsHeading, bool IsMeaning);

    /// <param name="area">The safe area's size in window pixels.</param>
    /// <param name="measureWidth">The width of a text at a pixel size.</param>
    /// <returns>The runs, the text size, and the height of the whole list with its margins.</returns>
    public static (IReadOnlyList<Run> Runs, int Size, float Height) Lay(IReadOnlyList<(string Left, string Right)> lines, Vector2 area,
        Func<string, int, float> measureWidth)
    {
        var size = Math.Clamp((int)(area.X / 30), SmallestSize, LargestSize);
        var lineHeight = size * 1.25f;
        var width = area.X - 2 * Margin;
        // Key names take what the longest needs, at most two fifths of the width; meanings wrap in the rest.
        var nameWidth = Math.Min(width * 0.4f, lines.Where(l => l.Right.Length > 0).Select(l => measureWidth(l.Left, size)).DefaultIfEmpty(0).Max() + size);
        var runs = new List<Run>();
        var y = Margin;
        foreach (var (name, meaning) in lines)
        {
            var isHeading = meaning.Length == 0 && name.Length > 0;
            var nameLines = meaning.Length == 0 ? Wrap(name, width, size, measureWidth) : Wrap(name.Trim(), nameWidth - size / 2f, size, measureWidth);
            var meaningLines = Wrap(meaning, width - nameWidth, size, measureWidth);
            for (var i = 0; i < nameLines.Count; i++)
                runs.Add(new Run(nameLines[i], new Vector2(Margin + (isHeading || meaning.Length == 0 ? 0 : size / 2f), y + i * lineHeight), isHeading, IsMeaning: false));
            for (var i = 0; i < meaningLines.Count; i++)
                runs.Add(new Run(meaningLines[i], new Vector2(Margin + nameWidth, y + i * lineHeight), IsHeading: false, IsMeaning: true));
            y += Math.Max(1, Math.Max(nameLines.Count, meaningLines.Count)) * lineHeight;
        }

        return (runs, size, y + Margin);
    }

    /// <summary>How far the list may scroll in an area <paramref name="areaHeight"/> high.</summary>
    public static float MaxScroll(float listHeight, float areaHeight) => Math.Max(0, listHeight - areaHeight);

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
