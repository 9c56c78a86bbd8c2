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
}
