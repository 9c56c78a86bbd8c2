using System.Globalization;
using Orvo.App.Analytics;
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
/// The video archive: every video of the publication as a list over the camera view, a search field that
/// filters it while the user types, and full-screen playback of the chosen video. The list is fetched the
/// first time the screen is shown, and again on later showings for as long as it is empty. Only the rows in
/// and near the visible part have cells, so the list costs the same at a hundred videos as at a hundred
/// thousand. While shown, the screen is on the back-navigation stack: the back key closes it.
/// </summary>
public sealed class VideoArchiveScreen : Component
{
    public const float FadeSeconds = 0.5f;

    /// <summary>Records the search looks at in one frame: a longer archive is filtered over several frames.</summary>
    public const int FilteredPerFrame = 20_000;

    /// <summary>Decoded thumbnails kept for cells that scroll back into view: a few screens' worth.</summary>
    public const int ThumbnailsKept = 96;

    /// <summary>The list's rows; its cells are made from its template.</summary>
    public RecyclingList? List;

    /// <summary>Shown while a video opens.</summary>
    public FadeGroup? Loader;

    /// <summary>Tells the user that the list is loading, is empty, could not be had, or that nothing matches the search.</summary>
    public TextView? StatusText;

    /// <summary>Shown above the list while it is the cache's copy: the service was out of reach.</summary>
    public TextView? NotCurrentNote;

    /// <summary>The list's area; it makes room for <see cref="NotCurrentNote"/> at its top while the note shows.</summary>
    public LayoutRect? ListArea;

    public float NotCurrentNoteHeight;

    private readonly List<ArchiveVideoInfo> _videos = [];
    private readonly List<string> _searchTexts = [];
    private readonly List<int> _shown = [];
    private readonly ThumbnailMemory _thumbnails = new(ThumbnailsKept);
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
    private bool _isOfflineCopy;
    private Notice? _failure;
    private float? _listTop;
    private int _filtered;
    private string _query = "";
    private readonly VideoPlay _play = new();

    public bool IsShown => _isShown;

    /// <summary>Every video of the archive, in the service's order.</summary>
    public IReadOnlyList<ArchiveVideoInfo> Videos => _videos;

    /// <summary>The videos the search lets through so far, top to bottom.</summary>
    public IEnumerable<ArchiveVideoInfo> ShownVideos => _shown.Select(i => _videos[i]);

    /// <summary>The cells that exist now (the rows in and near view), top to bottom.</summary>
    public IReadOnlyList<VideoArchiveCell> Cells =>
        List is null ? [] : [.. List.Rows.Select(r => r.Value.GetComponent<VideoArchiveCell>()).OfType<VideoArchiveCell>()];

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
        if (List is not null)
        {
            List.BindRow = (cell, row) => cell.GetComponent<VideoArchiveCell>()?.Show(_videos[_shown[row]], _thumbnails);
            List.ReleaseRow = cell => cell.GetComponent<VideoArchiveCell>()?.Release();
        }

        Loader.SetVisible(false);
        ShowStatus();
    }

    /// <summary>The full-screen view is part of the same scene but may be created after this screen.</summary>
    protected override void Start() => _fullScreenCanvas = Engine.FindComponent<FullScreenVideoCanvas>(includeInactive: true);

    /// <summary>Fades the screen in; loads the list when it holds no cells and no request is under way.</summary>
    public void Show()
    {
        if (!_isShown) AnalyticsHelper.ArchiveOpened();
        _isShown = true;
        BackButtonHandler.Add(Engine, Hide);
        Fade(CanvasAnimations.ShowFadeGroup(_canvasGroup, FadeSeconds));
        // An empty list, or the cache's copy, is asked for again: the service may be back.
        if ((_videos.Count == 0 || _isOfflineCopy) && _loading is not { IsRunning: true }) LoadList();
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

    /// <summary>Lists the videos whose title contains the search text, in any letter case; all of them for an empty search.</summary>
    public void SearchValueChanged()
    {
        _query = (_searchField?.Text ?? "").ToLower(CultureInfo.CurrentCulture);
        _shown.Clear();
        _filtered = 0;
        FilterMore();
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
            case VideoEventType.Started:
                // Also raised by every resume, which goes on with the running play.
                if (_play.TryBegin(out var started)) AnalyticsHelper.ArchiveVideoPlayed(mp.VideoPath, VideoPlay.ShareOf(mp), started, VideoPlay.StartEvent);
                break;
            case VideoEventType.FinishedPlaying:
                // Watched to its end; it stays on its last picture under the replay button, and a replay is a new play.
                StopPlay(mp, 1f);
                break;
            case VideoEventType.Closing:
                StopPlay(mp, VideoPlay.ShareOf(mp));
                break;
            case VideoEventType.ReadyToPlay when _isOpeningVideo && _videoPlayer is not null:
                _isOpeningVideo = false;
                _videoPlayer.Play();
                _fullScreenCanvas?.Show(_videoPlayer, CloseVideo);
                break;
            case VideoEventType.Error:
                StopPlay(mp, VideoPlay.ShareOf(mp));
                _isOpeningVideo = false;
                Log.Warning($"Archive video '{mp.VideoPath}' cannot be played ({errorCode}).", Node);
                if (RequestFailure.OfVideo(errorCode) is { } notice) NoticeBanner.Show(Engine, notice);
                break;
        }
    }

    /// <summary>
    /// Paused apps may be ended without another frame: a running play ends here, and the video waits paused for a
    /// press on the full-screen view's play button.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || _videoPlayer is null || !_play.IsRunning) return;
        StopPlay(_videoPlayer, VideoPlay.ShareOf(_videoPlayer));
        _videoPlayer.Pause();
    }

    private void StopPlay(VideoPlayer mp, float share)
    {
        if (_play.TryEnd(out var id)) AnalyticsHelper.ArchiveVideoPlayed(mp.VideoPath, share, id, VideoPlay.StopEvent);
    }

    /// <summary>Goes on with a search that the previous frames left unfinished.</summary>
    protected override void Update()
    {
        if (_filtered < _videos.Count) FilterMore();
    }

    /// <summary>Looks at the next records for the search, at most a frame's share of them.</summary>
    private void FilterMore()
    {
        var end = Math.Min(_videos.Count, _filtered + FilteredPerFrame);
        for (var i = _filtered; i < end; i++)
            if (_query.Length == 0 || _searchTexts[i].Contains(_query, StringComparison.Ordinal)) _shown.Add(i);
        _filtered = end;
        if (List is not null) List.Count = _shown.Count;
        ShowStatus();
    }

    private void LoadList()
    {
        if (_service is null) return;
        _loading = StartRoutine(_service.GetArchive(AddCells));
        ShowStatus();
    }

    private void AddCells(ArchiveList list)
    {
        _loading = null;   // answered: the routine ends with this call
        _everLoaded = true;
        if (list.Failure is { } failure)
        {
            // The list shown stays; with none, the status says why there is none.
            Log.Info($"The archive's list could not be had ({failure})", Node);
            NoticeBanner.Show(Engine, failure);
            if (_videos.Count == 0) _failure = failure;
            ShowStatus();
            return;
        }

        _failure = null;
        _videos.Clear();
        _searchTexts.Clear();
        _videos.AddRange(list.Videos);
        _searchTexts.AddRange(list.Videos.Select(v => VideoArchiveCell.SearchText(Engine, v)));
        MarkNotCurrent(list.IsOfflineCopy);
        SearchValueChanged();
    }

    private void MarkNotCurrent(bool offline)
    {
        _isOfflineCopy = offline;
        if (NotCurrentNote is null) return;
        NotCurrentNote.Node.SetActive(offline);
        if (offline) NotCurrentNote.Text = Translation.GetText(Engine, Translation.Text.ArchiveNotCurrent);
        if (ListArea is null) return;
        _listTop ??= ListArea.OffsetMax.Y;
        ListArea.OffsetMax = ListArea.OffsetMax with { Y = _listTop.Value - (offline ? NotCurrentNoteHeight : 0) };
    }

    private void CloseVideo()
    {
        _isOpeningVideo = false;
        Loader.SetVisible(false);
        _videoPlayer?.CloseVideo();
    }

    private void ShowStatus()
    {
        if (StatusText is null) return;
        Translation.Text? status =
            _videos.Count == 0 ? _loading is { IsRunning: true } || !_everLoaded ? Translation.Text.ArchiveLoading
                : _failure is Notice.OfflineNothingStored or Notice.ServiceNotAnswering or Notice.NoNetwork ? Translation.Text.ArchiveUnreachable
                : _failure is not null ? Translation.Text.ArchiveFailed
                : Translation.Text.ArchiveEmpty
            : _shown.Count == 0 && _filtered == _videos.Count ? Translation.Text.ArchiveNoMatch
            : null;
        StatusText.Enabled = status is not null;
        if (status is { } text) StatusText.Text = Translation.GetText(Engine, text);
    }

    private void Fade(System.Collections.IEnumerator fade)
    {
        StopRoutine(_fade);
        _fade = StartRoutine(fade);
    }
}
