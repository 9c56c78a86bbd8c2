using System.Numerics;
using Orvo.App.Overlays;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Overlays;

/// <summary>The video overlay's buttons keep a fingertip's size on small overlays and their share on large ones.</summary>
public sealed class VideoOverlayControlsTests : IDisposable
{
    private readonly VideoScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(420, 236)]    // one of two videos side by side on a page
    [InlineData(800, 450)]    // a video across most of the page
    [InlineData(1000, 1000)]  // large enough that every button is above the minimum already
    public void Buttons_are_at_least_a_fingertip_and_stay_inside_the_overlay_apart(float width, float height)
    {
        var overlay = _scene.AddVideo(VideoScene.Video(1));
        var overlayRect = overlay.Node.GetComponent<LayoutRect>()!;
        overlayRect.SizeDelta = new Vector2(width, height);
        _scene.App.RunFrames(2);
        // The overlay shows its buttons by the video's state; all three at once here, to measure them.
        foreach (var button in new[] { overlay.PlayButton!, overlay.PauseButton!, overlay.FullScreenButton! }) button.SetActive(true);
        _scene.App.RunFrames(1);

        var (play, pause, fullScreen) = (Rect(overlay.PlayButton!), Rect(overlay.PauseButton!), Rect(overlay.FullScreenButton!));
        foreach (var button in new[] { play, pause, fullScreen })
        {
            Assert.True(button.Width >= MinimumControlSize.PageUnits - 0.01f && button.Height >= MinimumControlSize.PageUnits - 0.01f,
                $"{button.Node.Name} is {button.Width} x {button.Height}");
            var (min, max) = WorldBounds(button);
            var (overlayMin, overlayMax) = WorldBounds(overlayRect);
            Assert.True(min.X >= overlayMin.X - 1e-4f && min.Y >= overlayMin.Y - 1e-4f && max.X <= overlayMax.X + 1e-4f && max.Y <= overlayMax.Y + 1e-4f,
                $"{button.Node.Name} reaches out of the overlay");
        }

        Assert.True(WorldBounds(pause).Max.X <= WorldBounds(play).Min.X && WorldBounds(play).Max.X <= WorldBounds(fullScreen).Min.X,
            "the buttons overlap");
        if (width >= 1000) Assert.Equal(0.12f * width, pause.Width, 1);
    }

    private static LayoutRect Rect(Orvo.Platform.Core.Node node) => node.GetComponent<LayoutRect>()!;

    private static (Vector3 Min, Vector3 Max) WorldBounds(LayoutRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return (Vector3.Min(corners[0], corners[2]), Vector3.Max(corners[0], corners[2]));
    }
}
