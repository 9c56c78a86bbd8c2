using System.Globalization;
using System.Numerics;
using Orvo.App.Overlays;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Net;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Views;
using Orvo.Platform.Video;

namespace Orvo.App.Archive;

/// <summary>
/// The video archive: every video of the publication as a list of cells over the camera view, a search
/// field that filters them while the user types, and full-screen playback of the chosen video. The list is
/// fetched the first time the screen is shown, and again on later showings for as long as it is empty.
/// While shown, the screen is on the back-navigation stack: the back key closes it.
/// </summary>
public sealed class VideoArchiveScreen : Component
{
    public const float FadeSeconds = 0.5f;

    /// <summary>Thumbnails load for cells this many viewport heights above or below the visible part.</summary>
    public const float ThumbnailLookAhead = 1f;

    public Template? VideoArchiveCellTemplate;

    /// <summary>The list node whose children are the cells.</summary>
    public Node? Content;

    /// <summary>The visible part of the list; cells near it get their thumbnails.</summary>
    public LayoutRect? Viewport;

    /// <summary>Shown while a video opens.</summary>
    public FadeGroup? Loader;

    /// <summary>Tells the user that the list is loading, is empty, or that nothing matches the search.</summary>
    public TextView? StatusText;

    private readonly List<VideoArchiveCell> _cells = [];
    private readonly List<VideoArchiveCell> _waitingForThumbnail = [];
    private InputField? _searchField;
    private FadeGroup? _canvasGroup;
    private VideoArchiveService? _service;
    private FullScreenVideoCanvas? _fullScreenCanvas;
    private VideoPlayer? _videoPlayer;
    private Routine? _fade;
    private Routine? _loading;
    private bool _isShown;
    private bool _isOpeningVideo;
    private bool _everLoaded;
    private bool _layoutStale;
    private string _query = "";

    public bool IsShown => _isShown;

    /// <summary>The cells in list order, shown or filtered out.</summary>
    public IReadOnlyList<VideoArchiveCell> Cells => _cells;

    protected override void Awake()
    {
        _searchField = Node.GetComponentInChildren<InputField>(includeInactive: true);
        if (_searchField is not null) _searchField.TextChanged += _ => SearchValueChanged();
        _canvasGroup = Node.GetComponent<FadeGroup>();
        _canvasGroup.SetVisible(false);
        _service = new VideoArchiveService(Engine);
        _videoPlayer = Node.GetComponentInChildren<VideoPlayer>(includeInactive: true);
        // One subscription for the life of the screen, however many videos are played.
        if (_videoPlayer is not null) _videoPlayer.Events += OnVideoEvent;
        if (Content is not null)
            foreach (var child in Content.Children.ToArray()) child.Destroy();
        Loader.SetVisible(false);
        ShowStatus();
    }

    /// <summary>The full-screen view is part of the same scene but may be created after this screen.</summary>
    protected override void Start() => _fullScreenCanvas = Engine.FindComponent<FullScreenVideoCanvas>(includeInactive: true);

    /// <summary>Fades the screen in; loads the list when it holds no cells and no request is under way.</summary>
    public void Show()
    {
        _isShown = true;
        BackButtonHandler.Add(Engine, Hide);
        Fade(CanvasAnimations.ShowFadeGroup(_canvasGroup, FadeSeconds));
        if (_cells.Count == 0 && _loading is not { IsRunning: true }) LoadList();
    }

    /// <summary>Fades the screen out; the cells, the search text and a playing video stay as they are.</summary>
    public void Hide()
    {
        _isShown = false;
        BackButtonHandler.Remove(Engine, Hide);
        if (UiSystem.Of(Engine)?.Events is { } events && _searchField is not null && events.Selected == _searchField.Node)
            events.Selected = null;
        if (_isOpeningVideo) CloseVideo();   // left before its video was ready: it never opens full screen
        Fade(CanvasAnimations.HideFadeGroup(_canvasGroup, FadeSeconds));
    }

    /// <summary>Shows the cells whose title contains the search text, in any letter case; all of them for an empty search.</summary>
    public void SearchValueChanged()
    {
        _query = (_searchField?.Text ?? "").ToLower(CultureInfo.CurrentCulture);
        foreach (var cell in _cells)
        {
            cell.Node.SetActive(Matches(cell));
            if (cell.ForgetUnfinishedThumbnail()) _waitingForThumbnail.Add(cell);
        }

        _layoutStale = true;
        ShowStatus();
    }

    internal void PlayVideo(ArchiveVideoInfo videoInfo)
    {
        if (_videoPlayer is null) return;
        var url = videoInfo.VideoStreamUrlEng;
        if (!VideoAddress.IsWebAddress(url))
        {
            Log.Warning($"Archive video '{videoInfo.DescriptionEng}' has no http or https stream address ('{url}'); it is not opened.", Node);
            return;
        }

        _videoPlayer.OpenVideo(url!, autoPlay: false);
        _isOpeningVideo = true;
        Loader.SetVisible(true);
    }

    public void OnVideoEvent(VideoPlayer mp, VideoEventType et, VideoErrorCode errorCode)
    {
        Loader.SetVisible(false);
        switch (et)
        {
            case VideoEventType.FinishedPlaying:
                mp.Control?.Rewind();
                break;
            case VideoEventType.ReadyToPlay when _isOpeningVideo && _videoPlayer is not null:
                _isOpeningVideo = false;
                _videoPlayer.Play();
                _fullScreenCanvas?.Show(_videoPlayer, CloseVideo);
                break;
            case VideoEventType.Error:
                _isOpeningVideo = false;
                Log.Warning($"Archive video '{mp.VideoPath}' cannot be played ({errorCode}).", Node);
                break;
        }
    }

    /// <summary>Starts the thumbnails of cells that have come near the visible part of the list.</summary>
    protected override void LateUpdate()
    {
        if (!_isShown || _waitingForThumbnail.Count == 0 || Viewport is null) return;
        if (_layoutStale)
        {
            // New or newly shown cells get their places in this frame's layout stage, after this call.
            _layoutStale = false;
            return;
        }

        var (bottom, top) = VerticalExtent(Viewport);
        var reach = (top - bottom) * ThumbnailLookAhead;
        bottom -= reach;
        top += reach;
        for (var i = _waitingForThumbnail.Count - 1; i >= 0; i--)
        {
            var cell = _waitingForThumbnail[i];
            if (!cell.Node.ActiveInHierarchy) continue;
            var (cellBottom, cellTop) = VerticalExtent(cell.Node.GetComponent<LayoutRect>()!);
            if (cellTop < bottom || cellBottom > top) continue;
            cell.LoadThumbnail();
            _waitingForThumbnail.RemoveAt(i);
        }
    }

    private void LoadList()
    {
        if (_service is null) return;
        _loading = StartRoutine(_service.GetVideos(AddCells));
        ShowStatus();
    }

    private void AddCells(List<ArchiveVideoInfo> videos)
    {
        _loading = null;   // answered: the routine ends with this call
        _everLoaded = true;
        if (Content is not null && VideoArchiveCellTemplate is not null)
        {
            foreach (var video in videos)
            {
                var cell = VideoArchiveCellTemplate.Instantiate(Content).GetComponent<VideoArchiveCell>();
                if (cell is null) continue;
                cell.Load(video);
                cell.Node.SetActive(Matches(cell));
                _cells.Add(cell);
                _waitingForThumbnail.Add(cell);
            }

            // Checked from the end, so the top of the list is started first.
            _waitingForThumbnail.Reverse();
            _layoutStale = true;
        }

        ShowStatus();
    }

    private void CloseVideo()
    {
        _isOpeningVideo = false;
        Loader.SetVisible(false);
        _videoPlayer?.CloseVideo();
    }

    private bool Matches(VideoArchiveCell cell) => _query.Length == 0 || cell.SearchText.Contains(_query, StringComparison.Ordinal);

    private void ShowStatus()
    {
        if (StatusText is null) return;
        Translation.Text? status =
            _cells.Count == 0 ? _loading is { IsRunning: true } || !_everLoaded ? Translation.Text.ArchiveLoading : Translation.Text.ArchiveEmpty
            : _cells.TrueForAll(c => !c.Node.ActiveSelf) ? Translation.Text.ArchiveNoMatch
            : null;
        StatusText.Enabled = status is not null;
        if (status is { } text) StatusText.Text = Translation.GetText(Engine, text);
    }

    private void Fade(System.Collections.IEnumerator fade)
    {
        StopRoutine(_fade);
        _fade = StartRoutine(fade);
    }

    private static (float Bottom, float Top) VerticalExtent(LayoutRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return (Math.Min(corners[0].Y, corners[1].Y), Math.Max(corners[0].Y, corners[1].Y));
    }
}
