/*
 * Checks that a tap opens the overlay's link only once its fade group is interactable. The
 * constructor lays the overlay out on a canvas in a headless app, the test steps frames to each
 * stage of the fade, and Tap's effect is read from the recording browser.
 */
using System.Numerics;
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.App.Tests.Shell;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Overlays;

/// <summary>The link overlay as the camera scene builds it, pressed through the toolkit's input like a finger.</summary>
public sealed class LinkOverlayPressTests : IDisposable
{
    private readonly ShellTestEngine _app = new(new HeadlessScreen(540, 960));
    private readonly ARUrlLinkContentBehaviour _link;

    public LinkOverlayPressTests()
    {
        var canvas = _app.AddNode("Canvas");
        canvas.AddComponent<Canvas>();
        var node = CameraScene.BuildLinkOverlay();
        node.SetParent(canvas);
        var rect = node.GetComponent<LayoutRect>()!;
        rect.AnchoredPosition = new Vector2(100, -100);
        rect.SizeDelta = new Vector2(200, 100);
        _link = node.GetComponent<ARUrlLinkContentBehaviour>()!;
        _app.RunFrames(1);
    }

    public void Dispose() => _app.Dispose();

    private IReadOnlyList<string> Opened => ((RecordingSystemBrowser)_app.Engine.Services.Browser).OpenedUrls;

    [Fact]
    public void A_press_before_the_overlay_has_faded_in_opens_nothing_and_one_after_opens_the_link()
    {
        // No thumbnail address: the download fails and the half-second fade-in begins.
        _link.SetContent(new Content { LinkUrl = "https://example.org/orvo", ThumbnailUrl = "" });
        // Stops where the overlay already catches touches but does not yet act on them, so the
        // first tap reaches it and must still open nothing.
        _app.Engine.RunUntil(() => _link.FadeGroup!.BlocksInput);
        Assert.False(_link.FadeGroup!.Interactable);

        Tap();
        Assert.Empty(Opened);

        _app.Engine.RunUntil(() => _link.FadeGroup.Interactable);
        Tap();
        // A single entry also shows that the early tap was not kept and replayed.
        Assert.Equal(["https://example.org/orvo"], Opened);
    }

    private void Tap()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        _link.Node.GetComponent<LayoutRect>()!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        // Press and release each get their own frame, so the input system sees them as two
        // separate states.
        _app.Input.Press(0, new Vector2(centre.X, centre.Y));
        _app.RunFrames(1);
        _app.Input.Release(0);
        _app.RunFrames(1);
    }
}
