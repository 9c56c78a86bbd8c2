using System.Numerics;
using Orvo.App.Gallery;
using Orvo.App.Overlays;
using Orvo.Platform.Core;
using Orvo.Platform.Rendering;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Scenes;

/// <summary>
/// The 360-degree viewer and the page overlay that opens it. The viewer: a camera turned by
/// <see cref="Camera360Movement"/> in the middle of the sphere that shows the panorama, and above it a
/// screen-filling layer that keeps touches off the page below, with a close button in the top right corner;
/// beside them the spinner shown while the panorama loads.
/// </summary>
public static class Viewer360View
{
    public const string Name = "Ar360Viewer";

    /// <summary>Above the app's own canvases, below the full-screen video view.</summary>
    public const int SortOrder = FullScreenVideoView.SortOrder - 2;

    /// <summary>The camera's vertical field of view, in degrees: a phone held upright sees about a quarter of the horizon.</summary>
    public const float FieldOfViewDegrees = 70;

    public static Node Build()
    {
        var node = new Node(Name);
        var container = Child(node, "Container");
        var camera = Child(container, "Camera");
        camera.AddComponent<Camera>(c => c.FieldOfViewDegrees = FieldOfViewDegrees);
        camera.AddComponent<Camera360Movement>();
        Child(container, "Sphere").AddComponent<InvertedSphereRenderer>();

        var controls = OverlayCanvas(container, "Controls");
        var blocker = VideoOverlayTemplate.Area(controls, "TouchBlocker", Vector2.Zero, Vector2.One);
        blocker.AddComponent<ImageView>(view => view.Color = UiColor.White.WithAlpha(0));
        var close = VideoOverlayTemplate.Area(controls, "CloseButton", Vector2.One, Vector2.One);
        close.GetComponent<LayoutRect>()!.SetSizeAndPosition(
            new Vector2(FullScreenVideoView.ButtonSize),
            new Vector2(-FullScreenVideoView.Margin - FullScreenVideoView.ButtonSize / 2, -FullScreenVideoView.Margin - FullScreenVideoView.ButtonSize / 2));

        var loading = OverlayCanvas(node, "Loading");
        var spinner = VideoOverlayTemplate.Area(loading, "Spinner", new Vector2(0.4f, 0.45f), new Vector2(0.6f, 0.55f));
        VideoOverlayTemplate.Icon(spinner, VideoIcons.Spinner(), hitTarget: false).Node.AddComponent<Spinner>();

        // Closed from the start, so the camera control does not wake the gyroscope before the first Show.
        container.SetActive(false);
        var viewer = node.AddComponent<Ar360Viewer>(v => v.Container = container);
        VideoOverlayTemplate.IconButton(close, VideoIcons.Close(), viewer.Close);
        return node;
    }

    /// <summary>A 360 picture on a page: pressing its thumbnail opens the viewer.</summary>
    public static Node BuildOverlay()
    {
        var node = CameraScene.BuildOverlay<AR360ContentBehaviour>("AR360Content");
        var overlay = node.GetComponent<AR360ContentBehaviour>()!;
        node.AddComponent<Button>().Pressed += overlay.GoFullscreen;
        return node;
    }

    private static Node OverlayCanvas(Node parent, string name)
    {
        var node = Child(parent, name);
        node.AddComponent<Canvas>(canvas => canvas.SortOrder = SortOrder);
        node.AddComponent<CanvasScaler>(scaler => scaler.MatchWidthOrHeight = 0.5f);
        return node;
    }

    private static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.SetParent(parent);
        return node;
    }
}
