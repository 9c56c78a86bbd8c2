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
    private readonly HashSet<int> _seen = [];
    private Action<int>? _onClosed;

    /// <summary>True from <see cref="Show"/> until <see cref="HideGallery"/>.</summary>
    public bool IsVisible => _visible;

    public ScrollSnap? Pager => _scrollSnap;

    protected override void Awake()
    {
        _canvasGroup = Node.GetOrAddComponent<FadeGroup>();
        _scrollSnap = GetComponent<ScrollSnap>();
        _canvasGroup.SetVisible(false);
    }

    /// <summary>Different pictures shown since the gallery opened (or since the app came back from a pause).</summary>
    public int PicturesSeen => _seen.Count;

    /// <summary>
    /// Opens the gallery on <paramref name="images"/>, one page per image in list order. <paramref name="onClosed"/>
    /// learns how many different pictures were seen when the gallery closes, or when the app is paused while it is
    /// open (an app that goes to the background may be ended there; after the resume the count starts again).
    /// </summary>
    public void Show(IReadOnlyList<ApiImage>? images, Action<int>? onClosed = null)
    {
        // Opened again while open: the earlier opening ends here.
        if (_visible) ReportSeen();
        _onClosed = onClosed;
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
            foreach (var image in images ?? []) _scrollSnap.LoadImageFromUrl(image?.ImageUrl, Translation.PublicationText(Engine, image?.Description, image?.DescriptionDe));
        }

        _visible = true;
        StartRoutine(CanvasAnimations.ShowFadeGroup(_canvasGroup, FadeSeconds));
    }

    public void HideGallery()
    {
        if (_visible) ReportSeen();
        _onClosed = null;
        BackButtonHandler.Remove(Engine, HideGallery);
        StartRoutine(CanvasAnimations.HideFadeGroup(_canvasGroup, FadeSeconds));
        Engine.TargetFrameRate = ClosedFrameRate;
        RotationSettings.SetPortraitMode(Engine);
        _visible = false;
#pragma warning disable CS0618 // the hooks stay so that every full-screen view keeps one shape
        TrackerUtils.EnableTracker();
#pragma warning restore CS0618
    }

    /// <summary>After the pager's drags and snaps: the page it shows or goes to counts as seen once it has its picture.</summary>
    protected override void LateUpdate()
    {
        if (!_visible || _scrollSnap is null) return;
        var index = _scrollSnap.GetCurrentIndex();
        if (index >= 0 && index < _scrollSnap.Pages.Count) _seen.Add(index);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && _visible) ReportSeen();
    }

    private void ReportSeen()
    {
        var seen = _seen.Count;
        _seen.Clear();
        try
        {
            _onClosed?.Invoke(seen);
        }
        catch (Exception e)
        {
            Log.Exception(e, Node);
        }
    }

    /// <summary>The screen turned or changed size while open: the pages follow, on the same page.</summary>
    public void OnRectSizeChanged()
    {
        if (_visible && Node.ActiveInHierarchy) _scrollSnap?.ReDraw();
    }
}
