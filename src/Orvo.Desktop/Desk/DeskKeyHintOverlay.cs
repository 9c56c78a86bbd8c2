using System.Numerics;
using Orvo.Desktop.Rendering;
using Raylib_cs;

namespace Orvo.Desktop.Desk;

/// <summary>
/// A one-line hint at the bottom of the window for a newcomer at the desk, which keys bring a page into view,
/// until the first page is framed well enough to be recognised; then it is gone for the rest of the run.
/// </summary>
public sealed class DeskKeyHintOverlay(DeskTracker tracker) : IHostOverlay
{
    public const string Text = "1–9 frame a page · F1 help";

    private static readonly Color Pill = new(0, 0, 0, 170);
    private bool _pageFound;

    public bool Visible
    {
        get
        {
            for (var i = 0; i < tracker.Views.Count && !_pageFound; i++) _pageFound = DeskRules.IsRecognisable(tracker.Views[i]);
            return !_pageFound && tracker.Pages.Count > 0;
        }
    }

    public bool DrawsTheSame => true;

    public void Draw(Vector2 windowSize, FontLibrary fonts)
    {
        var size = FontLibrary.RoundSize(Math.Clamp(windowSize.X / 30, 14, 22));
        var text = fonts.Measure(Text, size);
        var padding = new Vector2(size, size * 0.5f);
        var box = new Rectangle(
            (windowSize.X - text.X) / 2 - padding.X, windowSize.Y * 0.88f - text.Y / 2 - padding.Y,
            text.X + 2 * padding.X, text.Y + 2 * padding.Y);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, Pill);
        Raylib.DrawTextEx(fonts.Get(size), Text, new Vector2(box.X + padding.X, box.Y + padding.Y), size, FontLibrary.Spacing, Color.White);
    }
}
