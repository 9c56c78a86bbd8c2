using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;

namespace Orvo.App.Gallery;

/// <summary>
/// The one full-screen gallery. Opening it covers the pages: the tracker hook is called, page videos
/// pause, the frame rate goes up to 60 and the screen may turn; the pager loads the pictures and the view
/// fades in. Closing (the back key, or its close button) undoes all of it and fades out; the pages stay,
/// invisible, until the next opening replaces them.
/// </summary>
public sealed class FullScreenGallery : Component, IRectSizeChangedHandler
{
    public const float FadeSeconds = 0.5f;
    public const int OpenFrameRate = 60;
    public const int ClosedFrameRate = 30;

    private FadeGroup? _canvasGroup;
    private ScrollSnap? _scrollSnap;
    private bool _visible;

    /// <summary>True from <see cref="Show"/> until <see cref="HideGallery"/>.</summary>
    public bool IsVisible => _visible;

    public ScrollSnap? Pager => _scrollSnap;

    protected override void Awake()
    {
        _canvasGroup = Node.GetOrAddComponent<FadeGroup>();
        _scrollSnap = GetComponent<ScrollSnap>();
        _canvasGroup.SetVisible(false);
    }

    /// <summary>Opens the gallery on <paramref name="images"/>, one page per image in list order.</summary>
    public void Show(IReadOnlyList<ApiImage>? images)
    {
#pragma warning disable CS0618 // the hooks stay so that every full-screen view keeps one shape
        TrackerUtils.DisableTracker();
#pragma warning restore CS0618
        BackButtonHandler.Add(Engine, HideGallery);
        VideoPlayerHelper.PauseAllVideo(Engine);
        Engine.TargetFrameRate = OpenFrameRate;
        RotationSettings.SetAutoRotationMode(Engine);
        if (_scrollSnap is null)
        {
            Log.Error("The full-screen gallery has no pager; it opens empty.", Node);
        }
        else
        {
            _scrollSnap.ClearContent();
            foreach (var image in images ?? []) _scrollSnap.LoadImageFromUrl(image?.ImageUrl, image?.Description);
        }

        _visible = true;
        StartRoutine(CanvasAnimations.ShowFadeGroup(_canvasGroup, FadeSeconds));
    }

    public void HideGallery()
    {
        BackButtonHandler.Remove(Engine, HideGallery);
        StartRoutine(CanvasAnimations.HideFadeGroup(_canvasGroup, FadeSeconds));
        Engine.TargetFrameRate = ClosedFrameRate;
        RotationSettings.SetPortraitMode(Engine);
        _visible = false;
#pragma warning disable CS0618 // the hooks stay so that every full-screen view keeps one shape
        TrackerUtils.EnableTracker();
#pragma warning restore CS0618
    }

    /// <summary>The screen turned or changed size while open: the pages follow, on the same page.</summary>
    public void OnRectSizeChanged()
    {
        if (_visible && Node.ActiveInHierarchy) _scrollSnap?.ReDraw();
    }
}
