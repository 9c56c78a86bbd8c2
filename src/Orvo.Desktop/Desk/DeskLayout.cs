using Orvo.Desktop.Pages;

namespace Orvo.Desktop.Desk;

/// <summary>Lays pages on the table in rows, a little apart, some turned slightly as pages on a real desk are.</summary>
public static class DeskLayout
{
    public const int PagesPerRow = 3;
    public const float GapMeters = 0.06f;

    // The same gentle disorder every run, so that tests and screenshots can rely on it.
    private static readonly float[] Turns = [0, 4, -3, 0, -5, 2, 3, 0, -2];

    /// <summary>
    /// Page 1 at the front left, rows running away from the viewer; the whole spread centred on the origin. Pages
    /// not laid on the desk are left out.
    /// </summary>
    public static void Arrange(IReadOnlyList<DeskPage> all)
    {
        var pages = all.Where(p => p.LaidOnDesk).ToList();
        if (pages.Count == 0) return;
        var columnWidth = pages.Max(p => p.WidthMeters) + GapMeters;
        var rowDepth = pages.Max(p => p.HeightMeters) + GapMeters;
        var columns = Math.Min(PagesPerRow, pages.Count);
        var rows = (pages.Count + PagesPerRow - 1) / PagesPerRow;
        for (var i = 0; i < pages.Count; i++)
        {
            var column = i % PagesPerRow;
            var row = i / PagesPerRow;
            var x = (column - (columns - 1) / 2f) * columnWidth;
            var z = (row - (rows - 1) / 2f) * rowDepth;
            pages[i].PlaceOnTable(x, z, Turns[i % Turns.Length]);
        }
    }

    /// <summary>
    /// Lays <paramref name="added"/> in rows of their own beyond the pages <paramref name="lying"/> on the table, which
    /// stay where they are (a reader's camera may be over one); on an empty table, as <see cref="Arrange"/> does.
    /// </summary>
    public static void Add(IReadOnlyList<DeskPage> lying, IReadOnlyList<DeskPage> added)
    {
        var onTable = lying.Where(p => p.LaidOnDesk).ToList();
        var pages = added.Where(p => p.LaidOnDesk).ToList();
        if (onTable.Count == 0)
        {
            Arrange(pages);
            return;
        }

        if (pages.Count == 0) return;
        var columnWidth = pages.Max(p => p.WidthMeters) + GapMeters;
        var rowDepth = pages.Max(p => p.HeightMeters) + GapMeters;
        // Beyond the farthest corner of any page lying there, turned or not.
        var start = onTable.Max(p => p.Position.Z + 0.5f * MathF.Sqrt(p.WidthMeters * p.WidthMeters + p.HeightMeters * p.HeightMeters)) + GapMeters;
        var columns = Math.Min(PagesPerRow, pages.Count);
        for (var i = 0; i < pages.Count; i++)
        {
            var x = (i % PagesPerRow - (columns - 1) / 2f) * columnWidth;
            var z = start + (i / PagesPerRow + 0.5f) * rowDepth;
            pages[i].PlaceOnTable(x, z, Turns[(onTable.Count + i) % Turns.Length]);
        }
    }
}
