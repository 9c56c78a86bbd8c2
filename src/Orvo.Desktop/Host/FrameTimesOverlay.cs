/*
 * Turns the figures kept by FrameTimes into one line of text, measured before drawing so it can be
 * right-aligned over a translucent box.
 */
using System.Globalization;
using System.Numerics;
using Orvo.Desktop.Rendering;
using Raylib_cs;

namespace Orvo.Desktop.Host;

/// <summary>Frames per second and the longest frame of the last two seconds, at the top right (F3).</summary>
public sealed class FrameTimesOverlay(FrameTimes times) : IHostOverlay
{
    public bool Visible { get; set; }

    public void Draw(Vector2 windowSize, FontLibrary fonts)
    {
        // A 540 wide window gives 13.5 before rounding; the limits take over below 400 and above
        // 640.
        var size = FontLibrary.RoundSize(Math.Clamp(windowSize.X / 40, 10, 16));
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{times.FramesPerSecond:0} fps, longest {times.LongestRecentMilliseconds:0.0} ms");
        var extent = fonts.Measure(text, size);
        // Subtracting the measured width keeps the right margin at 10 however long the numbers
        // get.
        var at = new Vector2(windowSize.X - extent.X - 10, 10 + size);
        Raylib.DrawRectangleV(at - new Vector2(4, 2), extent + new Vector2(8, 4), new Color(0, 0, 0, 160));
        Raylib.DrawTextEx(fonts.Get(size), text, at, size, FontLibrary.Spacing, Color.White);
    }
}
