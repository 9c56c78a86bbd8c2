using System.Numerics;
using Orvo.App.Gallery;
using Orvo.App.Overlays;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Layout;
using Orvo.Platform.UI.Views;
using Orvo.Platform.Video;

namespace Orvo.App.Scenes;

/// <summary>
/// A video on a page: the thumbnail, the video surface above it, a spinner while the stream loads, a large
/// play button in the middle, pause and full-screen buttons in the lower corners. Control sizes follow the
/// overlay, which the image target sizes after it has made it.
/// </summary>
public static class VideoOverlayTemplate
{
    public const string Name = "ARVideoContent";

    public static Node Build()
    {
        var node = new Node(Name);
        var rect = node.AddComponent<LayoutRect>();
        // Placed from the page's top-left corner, like every overlay.
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        node.AddComponent<FadeGroup>();
        var thumbnail = node.AddComponent<RawImageView>();

        var surface = Area(node, "Surface", Vector2.Zero, Vector2.One);
        var display = surface.AddComponent<VideoDisplayView>(view => view.HitTarget = false);

        // The player has a node of its own, which the overlay parks while the video is unloaded.
        var playerNode = new Node("VideoPlayer");
        playerNode.SetParent(node);
        var player = playerNode.AddComponent<VideoPlayer>();

        var spinner = Area(node, "Spinner", new Vector2(0.4f, 0.35f), new Vector2(0.6f, 0.65f));
        var spinnerIcon = Icon(spinner, VideoIcons.Spinner(), hitTarget: false);
        spinnerIcon.Node.AddComponent<Spinner>();

        var play = Control(node, "PlayButton", new Vector2(0.38f, 0.3f), new Vector2(0.62f, 0.7f), new Vector2(0.5f, 0.5f));
        var replay = Control(node, "ReplayButton", new Vector2(0.38f, 0.3f), new Vector2(0.62f, 0.7f), new Vector2(0.5f, 0.5f));
        // The controls keep to the lower part: the videos carry their title in a band along the top.
        var pause = Control(node, "PauseButton", new Vector2(0.02f, 0.03f), new Vector2(0.14f, 0.23f), Vector2.Zero);
        var fullScreen = Control(node, "FullScreenButton", new Vector2(0.86f, 0.03f), new Vector2(0.98f, 0.23f), Vector2.UnitX);

        var overlay = node.AddComponent<ARVideoContentBehaviour>(o =>
        {
            o.Thumbnail = thumbnail;
            o.VideoPlayer = player;
            o.VideoDisplay = display;
            o.ErrorTexture = VideoIcons.Error();
            o.Spinner = spinner;
            o.PlayButton = play;
            o.ReplayButton = replay;
            o.PauseButton = pause;
            o.FullScreenButton = fullScreen;
        });
        IconButton(play, VideoIcons.Play(), overlay.PlayVideo);
        IconButton(replay, VideoIcons.Replay(), overlay.PlayVideo);
        IconButton(pause, VideoIcons.Pause(), overlay.PauseVideo);
        IconButton(fullScreen, VideoIcons.FullScreen(), overlay.GoFullScreen);
        return node;
    }

    /// <summary>A button's area: its share of the overlay, never smaller than a fingertip, growing about <paramref name="pivot"/>.</summary>
    private static Node Control(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var node = Area(parent, name, anchorMin, anchorMax);
        node.GetComponent<LayoutRect>()!.Pivot = pivot;
        node.AddComponent<MinimumControlSize>();
        return node;
    }

    /// <summary>A child rectangle spanning the given share of its parent.</summary>
    internal static Node Area(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var node = new Node(name);
        node.SetParent(parent);
        var rect = node.AddComponent<LayoutRect>();
        rect.SetAnchors(anchorMin, anchorMax);
        rect.SetSizeAndPosition(Vector2.Zero, Vector2.Zero);
        return node;
    }

    /// <summary>A square icon, as large as fits in its parent's rectangle.</summary>
    internal static ImageView Icon(Node parent, Texture texture, bool hitTarget)
    {
        var node = new Node("Icon");
        node.SetParent(parent);
        node.AddComponent<AspectRatioFitter>(fitter =>
        {
            fitter.Mode = AspectMode.FitInParent;
            fitter.AspectRatio = (float)texture.Width / texture.Height;
        });
        return node.AddComponent<ImageView>(view =>
        {
            view.Sprite = new Sprite(texture);
            view.HitTarget = hitTarget;
        });
    }

    /// <summary>The icon takes the touches, the button on its parent answers them.</summary>
    internal static void IconButton(Node area, Texture texture, Action pressed)
    {
        Icon(area, texture, hitTarget: true);
        area.AddComponent<Button>().Pressed += pressed;
    }
}
