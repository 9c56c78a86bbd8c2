using System.Numerics;
using Orvo.App.Analytics;
using Orvo.App.Archive;
using Orvo.App.Gallery;
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Scenes;

/// <summary>
/// The camera scene: the tracker's picture behind, the recognised pages with their overlays on it, and the
/// app's top bar above. Built in code; each template is one builder method.
/// </summary>
public static class CameraScene
{
    /// <summary>The app's screens are laid out in canvas units of this portrait reference, scaled to the screen.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>The content canvas's starting height: its height becomes the page's width in canvas units.</summary>
    public const float ContentCanvasUnits = 1000f;

    /// <summary>The scan hint animator's states.</summary>
    public const string ScanHintHidden = "Hidden";
    public const string ScanHintPulsing = "Pulsing";

    public const float ScanHintAlphaLow = 0.3f;
    public const float ScanHintAlphaHigh = 0.6f;
    public const float ScanHintPulseSeconds = 1.2f;

    /// <param name="onboardingOnLaunch">False: the onboarding opens only when asked for, never by itself at the first start.</param>
    public static Node Build(bool onboardingOnLaunch = true)
    {
        var root = new Node("CameraScene");
        var shell = Child(root, "Shell");
        shell.AddComponent<BackButtonHandler>();
        shell.AddComponent<RotationSettings>();
        shell.AddComponent<ErrorManager>();
        shell.AddComponent<AnalyticsHelper>();

        var recognition = Child(root, "CloudRecognition");
        recognition.AddComponent<CloudRecognition>();
        recognition.AddComponent<SimpleCloudHandler>(handler => handler.ImageTargetTemplate = new Template("ImageTarget", BuildImageTarget));
        VideoIcons.PaintAhead();

        ScanGuidanceView.Build().SetParent(root);
        var archive = VideoArchiveView.Build();
        var info = InfoScreenView.Build();
        TopBar.Build(archive.GetComponent<VideoArchiveScreen>()!.Show, info.GetComponent<InfoScreen>()!.ShowInfo).SetParent(root);
        archive.SetParent(root);
        info.SetParent(root);
        BuildFullScreenCanvas(root);
        GalleryView.Build().SetParent(root);
        FullScreenVideoView.Build().SetParent(root);
        Viewer360View.Build().SetParent(root);
        OnboardingView.Build(onboardingOnLaunch).SetParent(root);
        NoticeBannerView.Build().SetParent(root);
        return root;
    }

    /// <summary>One recognised page: the content canvas in the page's plane, and the scan hint.</summary>
    public static Node BuildImageTarget()
    {
        var node = new Node("ImageTarget");
        var canvasNode = Child(node, "ContentCanvas");
        var canvas = canvasNode.AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
        var canvasRect = canvas.Rect;
        canvasRect.Pivot = new Vector2(0.5f, 0.5f);
        canvasRect.SizeDelta = new Vector2(ContentCanvasUnits, ContentCanvasUnits);
        var contentGroup = canvasNode.AddComponent<FadeGroup>();

        var animator = BuildScanHint(canvasNode);

        // The relay shows the page's content only while the page is seen, and recognises again once it is lost.
        node.AddComponent<TrackableEventHandler>();
        node.AddComponent<OrvoImageTarget>(target =>
        {
            target.CanvasRect = canvasRect;
            target.ContentCanvas = contentGroup;
            target.ScanAnimator = animator;
            target.ARVideoContentTemplate = new Template("ARVideoContent", BuildVideoOverlay);
            target.ARGalleryContentTemplate = new Template("ARGalleryContent", BuildGalleryOverlay);
            target.ARUrlLinkTemplate = new Template("ARUrlLink", BuildLinkOverlay);
            target.ARThreeSixtyImageContentTemplate = new Template("AR360Content", Viewer360View.BuildOverlay);
        });
        return node;
    }

    /// <summary>
    /// The scan hint in the middle of the page: hidden until "Start", then its alpha pulses gently between
    /// <see cref="ScanHintAlphaLow"/> and <see cref="ScanHintAlphaHigh"/> until "Stop" hides it again.
    /// </summary>
    private static AnimationController BuildScanHint(Node canvasNode)
    {
        var hint = Child(canvasNode, "ScanHint");
        hint.AddComponent<LayoutRect>().SizeDelta = new Vector2(ContentCanvasUnits * 0.3f, ContentCanvasUnits * 0.3f);
        var view = hint.AddComponent<ImageView>(v => v.Color = UiColor.White.WithAlpha(0));
        var animator = hint.AddComponent<AnimationController>()
            .AddState(ScanHintHidden, _ => view.Color = view.Color.WithAlpha(0))
            .AddState(ScanHintPulsing, seconds => view.Color = view.Color.WithAlpha(ScanHintAlpha(seconds)))
            .AddTransition(null, OrvoImageTarget.ScanStartTrigger, ScanHintPulsing)
            .AddTransition(null, OrvoImageTarget.ScanStopTrigger, ScanHintHidden);
        hint.SetActive(false);
        return animator;
    }

    /// <summary>The pulsing hint's alpha, <paramref name="seconds"/> after it started: bright first, then breathing.</summary>
    private static float ScanHintAlpha(float seconds) =>
        ScanHintAlphaLow + (ScanHintAlphaHigh - ScanHintAlphaLow) * (0.5f + 0.5f * MathF.Cos(MathF.Tau * seconds / ScanHintPulseSeconds));

    /// <summary>A video on the page: surface, thumbnail, spinner, play, pause and full-screen buttons.</summary>
    public static Node BuildVideoOverlay() => VideoOverlayTemplate.Build();

    /// <summary>A gallery on the page: pressing its thumbnail opens the full-screen gallery.</summary>
    public static Node BuildGalleryOverlay()
    {
        var node = BuildOverlay<ARGalleryContentBehaviour>("ARGalleryContent");
        node.AddComponent<Button>().Pressed += node.GetComponent<ARGalleryContentBehaviour>()!.ShowFullScreen;
        return node;
    }

    /// <summary>A link on the page: pressing its thumbnail opens the address.</summary>
    public static Node BuildLinkOverlay()
    {
        var node = BuildOverlay<ARUrlLinkContentBehaviour>("ARUrlLink");
        var link = node.GetComponent<ARUrlLinkContentBehaviour>()!;
        node.AddComponent<Button>().Pressed += link.ShowUrl;
        return node;
    }

    /// <summary>
    /// The root of every overlay: anchored at the page's top-left corner with its pivot at its own top-left
    /// corner, so an item's Left and Top are the distances of its corner from the page's corner.
    /// </summary>
    internal static Node BuildOverlay<T>(string name) where T : ARContentBehaviour, new()
    {
        var node = new Node(name);
        var rect = node.AddComponent<LayoutRect>();
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        node.AddComponent<FadeGroup>();
        var thumbnail = node.AddComponent<RawImageView>();
        node.AddComponent<T>(overlay => overlay.Thumbnail = thumbnail);
        return node;
    }

    /// <summary>The canvas that views opening full screen put themselves on, found through its marker.</summary>
    private static void BuildFullScreenCanvas(Node root)
    {
        var node = Child(root, "FullScreenCanvas");
        node.AddComponent<Canvas>(canvas => canvas.SortOrder = FullScreenVideoView.SortOrder - 1);
        node.AddComponent<CanvasScaler>();
        node.AddComponent<FullScreenCanvas>();
    }

    private static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.SetParent(parent);
        return node;
    }
}
