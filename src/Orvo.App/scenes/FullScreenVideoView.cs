using System.Numerics;
using Orvo.App.Overlays;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Layout;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Scenes;

/// <summary>
/// The full-screen video view: a black screen with the video as large as fits, a close button in the top
/// right corner, and along the bottom a play / pause button, the seek slider and the elapsed and total time.
/// Above every other canvas but the notice banner.
/// </summary>
public static class FullScreenVideoView
{
    public const string Name = "FullScreenVideoCanvas";
    public const int SortOrder = 100;
    public const float ButtonSize = 130;
    public const float BarHeight = 180;
    public const float Margin = 30;
    public const float TimeWidth = 280;

    public static readonly UiColor BarColour = UiColor.Black.WithAlpha(0.6f);
    public static readonly UiColor TrackColour = UiColor.FromBytes(90, 90, 96);
    public static readonly UiColor FillColour = UiColor.FromBytes(242, 163, 58);

    public static Node Build()
    {
        var node = new Node(Name);
        node.AddComponent<Canvas>(canvas => canvas.SortOrder = SortOrder);
        node.AddComponent<CanvasScaler>(scaler => scaler.MatchWidthOrHeight = 0.5f);

        // Black behind the picture, and nothing below the view takes a touch while it is open.
        var background = VideoOverlayTemplate.Area(node, "Background", Vector2.Zero, Vector2.One);
        background.AddComponent<ImageView>(view => view.Color = UiColor.Black);

        var display = new Node("VideoDisplay");
        display.SetParent(node);
        display.AddComponent<AspectRatioFitter>(fitter =>
        {
            fitter.Mode = AspectMode.FitInParent;
            fitter.AspectRatio = 16f / 9f;
        });
        display.AddComponent<VideoDisplayView>(view => view.HitTarget = false);

        // The buttons stay out of the unsafe strips, in portrait and landscape alike.
        var frame = SafeFrame.Add(node);
        var bar = VideoOverlayTemplate.Area(frame, "Controls", Vector2.Zero, new Vector2(1, 0));
        var barRect = bar.GetComponent<LayoutRect>()!;
        barRect.Pivot = new Vector2(0.5f, 0);
        barRect.SetSizeAndPosition(new Vector2(0, BarHeight), Vector2.Zero);
        bar.AddComponent<ImageView>(view => view.Color = BarColour);

        var play = Square(bar, "PlayButton", new Vector2(0, 0.5f), new Vector2(Margin + ButtonSize / 2, 0));
        var pause = Square(bar, "PauseButton", new Vector2(0, 0.5f), new Vector2(Margin + ButtonSize / 2, 0));
        BuildSlider(bar);
        // Over the last picture of a finished video, in the middle.
        var replay = Square(frame, "ReplayButton", new Vector2(0.5f, 0.5f), Vector2.Zero, ButtonSize * 1.5f);
        var close = Square(frame, "CloseButton", new Vector2(1, 1), new Vector2(-Margin - ButtonSize / 2, -Margin - ButtonSize / 2));

        var time = VideoOverlayTemplate.Area(bar, "Time", new Vector2(1, 0), new Vector2(1, 1));
        var timeRect = time.GetComponent<LayoutRect>()!;
        timeRect.Pivot = new Vector2(1, 0.5f);
        timeRect.SetSizeAndPosition(new Vector2(TimeWidth, 0), new Vector2(-Margin, 0));
        var timeText = time.AddComponent<TextView>(text =>
        {
            text.FontSize = 40;
            text.Alignment = TextAnchor.MiddleRight;
            text.HitTarget = false;
        });

        var view = node.AddComponent<FullScreenVideoCanvas>(v =>
        {
            v.PlayButton = play;
            v.PauseButton = pause;
            v.ReplayButton = replay;
            v.TimeText = timeText;
        });
        VideoOverlayTemplate.IconButton(play, VideoIcons.Play(), view.Play);
        VideoOverlayTemplate.IconButton(pause, VideoIcons.Pause(), view.Pause);
        VideoOverlayTemplate.IconButton(replay, VideoIcons.Replay(), view.Play);
        VideoOverlayTemplate.IconButton(close, VideoIcons.Close(), view.CloseFullScreen);
        return node;
    }

    /// <summary>The seek slider between the play button and the right edge: a track, the played part, a knob.</summary>
    private static void BuildSlider(Node bar)
    {
        var node = VideoOverlayTemplate.Area(bar, "Slider", new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        var rect = node.GetComponent<LayoutRect>()!;
        rect.OffsetMin = new Vector2(2 * Margin + ButtonSize + 20, -30);
        rect.OffsetMax = new Vector2(-2 * Margin - TimeWidth, 30);
        node.AddComponent<ImageView>(view => view.Color = TrackColour);

        var fill = VideoOverlayTemplate.Area(node, "Fill", Vector2.Zero, new Vector2(0, 1));
        fill.AddComponent<ImageView>(view =>
        {
            view.Color = FillColour;
            view.HitTarget = false;
        });

        var handle = VideoOverlayTemplate.Area(node, "Handle", Vector2.Zero, new Vector2(0, 1));
        handle.GetComponent<LayoutRect>()!.SetSizeAndPosition(new Vector2(36, 30), Vector2.Zero);
        handle.AddComponent<ImageView>(view =>
        {
            view.Color = UiColor.White;
            view.HitTarget = false;
        });

        node.AddComponent<VideoSlider>(slider =>
        {
            slider.FillRect = fill.GetComponent<LayoutRect>();
            slider.HandleRect = handle.GetComponent<LayoutRect>();
        });
    }

    /// <summary>A button-sized square centred at <paramref name="position"/> from the point <paramref name="anchor"/> of its parent.</summary>
    private static Node Square(Node parent, string name, Vector2 anchor, Vector2 position, float size = ButtonSize)
    {
        var node = VideoOverlayTemplate.Area(parent, name, anchor, anchor);
        node.GetComponent<LayoutRect>()!.SetSizeAndPosition(new Vector2(size), position);
        return node;
    }
}
