using System.Numerics;
using Orvo.Platform.Devices;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>The simulated phone's notch (--notch): a black cut-out at the top edge, at the side in landscape.</summary>
public sealed class NotchOverlay(IScreen screen, int depth) : IHostOverlay
{
    public bool Visible => depth > 0;

    public bool DrawsTheSame => true;

    public void Draw(Vector2 windowSize, FontLibrary fonts)
    {
        var portrait = screen.Orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        var length = (portrait ? windowSize.X : windowSize.Y) * 0.4f;
        var notch = portrait
            ? new Rectangle((windowSize.X - length) / 2, -depth, length, 2 * depth)
            : new Rectangle(-depth, (windowSize.Y - length) / 2, 2 * depth, length);
        Raylib.DrawRectangleRounded(notch, 0.5f, 8, Color.Black);
    }
}
