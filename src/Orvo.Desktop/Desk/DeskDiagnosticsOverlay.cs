/*
 * Draws, for each page on the desk, the tracker's current view of it over the camera picture, then
 * one summary line for the whole tracker. Draw only reads the tracker, pairing Pages, Views and
 * StatusOf by the same index, and ToWindow turns picture coordinates into pixels. DeskSetup.Attach
 * hooks Toggle to the host's diagnostics event; until that fires, Visible is false.
 */
using System.Numerics;
using Orvo.Desktop.Rendering;
using Orvo.Platform.Tracking;
using Raylib_cs;

namespace Orvo.Desktop.Desk;

/// <summary>What the tracker sees: each page's outline in the picture, coloured by its status, with its id, visible share and status.</summary>
public sealed class DeskDiagnosticsOverlay(DeskTracker tracker) : IHostOverlay
{
    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    /// <summary>Untracked pages that the recogniser would find are shown apart from those it would not.</summary>
    public static Color ColourOf(TrackingStatus status, bool recognisable) => status switch
    {
        TrackingStatus.Tracked or TrackingStatus.Detected => new Color(80, 220, 120, 255),
        TrackingStatus.ExtendedTracked => new Color(250, 210, 70, 255),
        TrackingStatus.Limited => new Color(250, 140, 60, 255),
        _ => recognisable ? new Color(90, 190, 250, 255) : new Color(170, 170, 170, 255),
    };

    public void Draw(Vector2 windowSize, FontLibrary fonts)
    {
        // One fortieth of the width: 10 up to 400 pixels wide, 16 from 640, before rounding.
        var size = FontLibrary.RoundSize(Math.Clamp(windowSize.X / 40, 10, 16));
        var font = fonts.Get(size);
        for (var i = 0; i < tracker.Pages.Count; i++)
        {
            var view = tracker.Views[i];
            var status = tracker.StatusOf(i);
            var colour = ColourOf(status, DeskRules.IsRecognisable(view));
            // Fewer than three corners enclose no area, so such a page gets neither outline nor
            // label.
            if (view.OutlineCount >= 3)
            {
                var centre = Vector2.Zero;
                for (var k = 0; k < view.OutlineCount; k++)
                {
                    var from = ToWindow(view.Outline[k], windowSize);
                    // The modulo joins the last corner back to the first, closing the outline.
                    var to = ToWindow(view.Outline[(k + 1) % view.OutlineCount], windowSize);
                    Raylib.DrawLineEx(from, to, 3, colour);
                    // Adds up to the mean of the corners, on which the label is centred.
                    centre += from / view.OutlineCount;
                }

                var label = $"{tracker.Pages[i].TargetId}\n{view.VisibleShare:0%} seen, {status}";
                Raylib.DrawTextEx(font, label, centre - fonts.Measure(label, size) / 2, size, FontLibrary.Spacing, colour);
            }
        }

        var scanning = tracker.IsScanning ? "scanning" : "not scanning";
        var summary = $"{scanning}, {tracker.QueryCount} queries{(tracker.Options.CloudOffline ? ", cloud offline" : "")}";
        Raylib.DrawTextEx(font, summary, new Vector2(10, windowSize.Y - size - 10), size, FontLibrary.Spacing, Color.White);
    }

    /// <summary>
    /// Picture axes run -1..1 with y up, window pixels have y down: in 800 x 600, (0.5, 0.5) lands
    /// at (600, 150).
    /// </summary>
    private static Vector2 ToWindow(Vector2 picture, Vector2 window) =>
        new((picture.X + 1) / 2 * window.X, (1 - picture.Y) / 2 * window.Y);
}
