using System.Collections;
using Orvo.App.Analytics;
using Orvo.App.Recognition;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Imaging;
using Orvo.Platform.Net;
using Orvo.Platform.UI.Views;
using Orvo.Platform.Video;

namespace Orvo.App.Overlays;

/// <summary>
/// A video on a recognised page. It opens the stream for the system language, plays it on the page, pauses
/// when the page is lost and resumes when it is found, unloads the video when the page has been out of
/// sight for a while, hands its player to the full-screen view on request, shows an error image when the
/// stream cannot be loaded, decoded or read to its end, and reports each play to the usage analytics: one
/// start when it begins playing, one stop when the play ends (watched to its end, closed, broken off, or the app
/// paused). A pause, a seek, full screen or the page lost and found again before the unload stay within one play.
/// </summary>
public sealed class ARVideoContentBehaviour : ARContentBehaviour
{
    /// <summary>Seconds out of sight before the unload starts counting its delay.</summary>
    public const float UnloadGraceSeconds = 1f;

    /// <summary>Seconds the unload waits after the grace; looked at again this often while a full-screen view is open.</summary>
    public const float UnloadDelaySeconds = 10f;

    public Node? Spinner;
    public Node? PauseButton;
    public Node? PlayButton;

    /// <summary>Shown over the last picture of a video played to its end; starts it again.</summary>
    public Node? ReplayButton;
    public Node? FullScreenButton;

    /// <summary>Plays the stream; on a node of its own, which is deactivated while the video is unloaded.</summary>
    public VideoPlayer? VideoPlayer;

    /// <summary>Draws the player on the page.</summary>
    public VideoDisplayView? VideoDisplay;

    /// <summary>Shown by the display after the stream failed to load or decode.</summary>
    public Texture? ErrorTexture;

    private bool _isError;
    private bool _shouldPlayVideo;
    private bool _isTracking;
    private bool _isLost;
    private FullScreenVideoCanvas? _fullScreenCanvas;
    private Routine? _unloadRoutine;
    private readonly VideoPlay _play = new();

    // The running play's share at the last frame: the player may be gone before this overlay when both are destroyed.
    private float _shareReached;

    /// <summary>Whether the stream failed for good: error image, no buttons.</summary>
    public bool IsError => _isError;

    /// <summary>Whether playback is wanted: it plays once ready and resumes when the page is found.</summary>
    public bool ShouldPlayVideo => _shouldPlayVideo;

    /// <summary>The play under way, between its start event and its stop event.</summary>
    public VideoPlay Play => _play;

    private bool IsFullscreen => _fullScreenCanvas is { IsDestroyed: false, IsFullscreen: true };

    /// <summary>Created: hidden like every overlay, the player set to play once and only when told, all buttons hidden.</summary>
    protected override void Awake()
    {
        base.Awake();
        _fullScreenCanvas = Engine.FindComponent<FullScreenVideoCanvas>(includeInactive: true);
        if (VideoPlayer is null) throw new InvalidOperationException("VideoManager is not set");
        VideoPlayer.Loop = false;
        VideoPlayer.AutoStart = false;
        FullScreenButton?.SetActive(false);
        PauseButton?.SetActive(false);
        PlayButton?.SetActive(false);
        ReplayButton?.SetActive(false);
        Spinner?.SetActive(false);
        VideoPlayer.Events += OnVideoEvent;
        if (VideoDisplay is not null) VideoDisplay.Source = new VideoPlayerFrameSource(VideoPlayer);
    }

    public override void SetContent(Content content)
    {
        base.SetContent(content);
        if (AutoPlayVideo) PlayVideo();
    }

    /// <summary>
    /// Placed from the cache's copy of the page while the service was out of reach: the thumbnail shows, a video
    /// played before plays from the cache's copy, and any other says it needs a network instead of opening a
    /// stream that cannot load.
    /// </summary>
    public bool IsOffline { get; set; }

    /// <summary>Whether the cache keeps <paramref name="content"/>'s video, so it plays without the network.</summary>
    public bool IsKept(Content content) => VideoPlayer?.IsKept(GetLocalizedVideoUrl(content)) == true;

    /// <summary>Bound to the play button: the first press opens the stream, later ones resume.</summary>
    public void PlayVideo()
    {
        if (VideoPlayer is null || Content is null) return;
        if (VideoPlayer.VideoPath.Length == 0)
        {
            if (IsOffline && !IsKept(Content))
            {
                Log.Info($"Video {Content.Id} not opened: it is not kept on this device and the service is out of reach", Node);
                NoticeBanner.Show(Engine, Notice.VideoNeedsNetwork);
                return;
            }

            OpenLocalizedStream();
            return;
        }

        PlayButton?.SetActive(false);
        ReplayButton?.SetActive(false);
        PauseButton?.SetActive(true);
        VideoPlayer.Play();
        FullScreenButton?.SetActive(true);
        _shouldPlayVideo = true;
    }

    /// <summary>Bound to the pause button: the play goes on when the video is played again.</summary>
    public void PauseVideo()
    {
        if (VideoPlayer is null || Content is null) return;
        PauseButton?.SetActive(false);
        VideoPlayer.Pause();
        // A failed overlay keeps its buttons hidden.
        if (!_isError) PlayButton?.SetActive(true);
        _shouldPlayVideo = false;
    }

    /// <summary>
    /// A full-screen view covers the pages: a playing video pauses as if its pause button was pressed, and
    /// one that waits paused for its page no longer starts when the page is found.
    /// </summary>
    public void PauseBehindFullScreenView()
    {
        if (IsPlaying())
        {
            PauseVideo();
        }
        else if (_shouldPlayVideo)
        {
            _shouldPlayVideo = false;
            UpdatePlayStatus();
        }
    }

    /// <summary>Bound to the full-screen button: the same player, shown full screen.</summary>
    public void GoFullScreen()
    {
        if (VideoPlayer is null) return;
        if (_fullScreenCanvas is not { IsDestroyed: false } view)
        {
            Log.Error("No full-screen video view in the scene; the video stays on the page.", Node);
            return;
        }

        view.Show(VideoPlayer, () =>
        {
            // Back from full screen onto a page that is no longer seen: wait paused for the page.
            if (_shouldPlayVideo && !MarkerActive) VideoPlayer.Pause();
            UpdatePlayStatus();
        });
    }

    /// <summary>Listener of the player's events.</summary>
    public void OnVideoEvent(VideoPlayer mp, VideoEventType et, VideoErrorCode errorCode)
    {
        var fraction = GetPercentPlayed(mp);
        var contentId = Content?.Id ?? 0;
        switch (et)
        {
            case VideoEventType.ReadyToPlay:
                Spinner?.SetActive(false);
                _shouldPlayVideo = true;
                // Loaded while the page is out of sight: it plays when the page is found again.
                if (!_isLost) mp.Play();
                FullScreenButton?.SetActive(true);
                break;
            case VideoEventType.Started:
                // Also raised by every resume, which goes on with the running play.
                if (_play.TryBegin(out var started)) AnalyticsHelper.StartedPlayingContent(contentId, mp.VideoPath, fraction, started);
                break;
            case VideoEventType.FinishedPlaying:
                // Watched to its end; a replay is a new play. No loop: the video stays on its last picture and the
                // refresh shows the replay button over it.
                StopPlay(1f);
                break;
            case VideoEventType.Closing:
                StopPlay(fraction);
                break;
            case VideoEventType.Error:
                OnError(errorCode, fraction);
                break;
        }
    }

    protected override void Update()
    {
        if (_play.IsRunning && VideoPlayer is { IsDestroyed: false } player) _shareReached = VideoPlay.ShareOf(player);
        if (_isTracking && !_isError) UpdatePlayStatus();
    }

    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        _isLost = false;
        if (VideoPlayer is null) return;
        if (_shouldPlayVideo && !IsFullscreen && !VideoPlayer.IsPlaying) VideoPlayer.Play();
        if (!VideoPlayer.Node.ActiveSelf)
        {
            // Unloaded meanwhile: the same stream again, from the start, playing once ready; a failed one stays
            // closed behind its error image.
            VideoPlayer.Node.SetActive(true);
            if (VideoPlayer.VideoPath.Length > 0 && !_isError)
            {
                VideoPlayer.OpenVideo(VideoPlayer.VideoPath, autoPlay: false);
                Spinner?.SetActive(true);
            }
        }

        StopUnloadRoutine();
        _isTracking = true;
    }

    protected override void OnTrackingLost()
    {
        base.OnTrackingLost();
        // Trackers report a loss in steps (limited, then not tracked): the pause, the stop event and the
        // unload's countdown belong to the first report.
        if (_isLost || VideoPlayer is null) return;
        _isLost = true;
        // The play goes on if the page comes back before the unload; the unload's close ends it.
        if (_shouldPlayVideo && !IsFullscreen && Content is not null)
        {
            VideoPlayer.Pause();
            UpdatePlayStatus();
        }

        _isTracking = false;
        StopUnloadRoutine();
        if (!Node.ActiveInHierarchy) CloseVideo();
        else _unloadRoutine = StartRoutine(UnloadAfterDelay(UnloadDelaySeconds));
    }

    /// <summary>
    /// Paused apps may be ended without another frame: the running play ends here, at the position reached, and
    /// playback waits for a press after the resume.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            UpdatePlayStatus();
            return;
        }

        if (VideoPlayer is not null) StopPlay(GetPercentPlayed(VideoPlayer));
        PauseVideo();
    }

    /// <summary>Removed with its page: a play still running ends here.</summary>
    protected override void OnDestroy()
    {
        StopPlay(VideoPlayer is { IsDestroyed: false } player ? GetPercentPlayed(player) : _shareReached);
        base.OnDestroy();
    }

    /// <summary>The stream for the system language, else the English one, without surrounding spaces and line feeds.</summary>
    private string GetLocalizedVideoUrl(Content content)
    {
        var picked = Engine.Services.Language.Current switch
        {
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => content.VideoStreamUrlChinese,
            SystemLanguage.Czech => content.VideoStreamUrlCzech,
            SystemLanguage.English or SystemLanguage.Vietnamese => content.VideoStreamUrlEng,
            SystemLanguage.French => content.VideoStreamUrlFrench,
            SystemLanguage.German => content.VideoStreamUrlDe,
            SystemLanguage.Hungarian => content.VideoStreamUrlHungarian,
            SystemLanguage.Italian => content.VideoStreamUrlItalian,
            SystemLanguage.Polish => content.VideoStreamUrlPolish,
            SystemLanguage.Portuguese => content.VideoStreamUrlPortuguese,
            SystemLanguage.Russian => content.VideoStreamUrlRussian,
            SystemLanguage.Slovak => content.VideoStreamUrlSlovakian,
            SystemLanguage.Slovenian => content.VideoStreamUrlSlovenian,
            SystemLanguage.Spanish => content.VideoStreamUrlSpanish,
            SystemLanguage.Swedish => content.VideoStreamUrlSwedish,
            _ => null,
        };
        Log.Info("PATH = " + picked, Node);
        if (string.IsNullOrEmpty(picked)) picked = content.VideoStreamUrlEng;
        return (picked ?? "").Trim(' ', '\n');
    }

    /// <summary>
    /// The first open. Only web streams are opened: the address comes from the network, and a file path in
    /// it would make the player read this machine's files.
    /// </summary>
    private void OpenLocalizedStream()
    {
        if (_isError) return;
        var url = GetLocalizedVideoUrl(Content!);
        if (url.Length == 0 || !VideoAddress.IsWebAddress(url))
        {
            Log.Error(url.Length == 0
                ? $"Video {Content!.Id} has no stream for {Engine.Services.Language.Current} and none in English; nothing is played."
                : $"Video {Content!.Id} has a stream that is not a web address ('{url}'); nothing is played.", Node);
            ShowError();
            return;
        }

        VideoPlayer!.OpenVideo(url, autoPlay: false);
        Spinner?.SetActive(true);
        PlayButton?.SetActive(false);
    }

    /// <summary>The played share of the video, 0 while nothing is loaded (duration 0).</summary>
    private float GetPercentPlayed(VideoPlayer mp)
    {
        Log.Info("MEDIA PLAYER = " + mp, Node);
        return VideoPlay.ShareOf(mp);
    }

    /// <summary>The stream failed to load, to decode, or broke off while playing (its play ends where it got to).</summary>
    private void OnError(VideoErrorCode errorCode, float fraction)
    {
        if (RequestFailure.OfVideo(errorCode) is not { } notice) return;
        StopPlay(fraction);
        _shouldPlayVideo = false;
        Log.Error($"Video {Content?.Id} failed ({errorCode}): {VideoPlayer?.VideoPath}", Node);
        ShowError();
        NoticeBanner.Show(Engine, notice);
    }

    /// <summary>For good: the error image instead of the video, no buttons, no refresh.</summary>
    private void ShowError()
    {
        if (VideoDisplay is not null)
        {
            VideoDisplay.DefaultTexture = ErrorTexture;
            VideoDisplay.Source = null;
        }

        Spinner?.SetActive(false);
        PlayButton?.SetActive(false);
        PauseButton?.SetActive(false);
        ReplayButton?.SetActive(false);
        _isError = true;
    }

    private void UpdatePlayStatus()
    {
        // A failed overlay keeps its buttons hidden for good, also after an app resume or a full-screen close.
        if (_isError) return;
        if (VideoPlayer?.Control is not { } control)
        {
            PauseButton?.SetActive(false);
            PlayButton?.SetActive(false);
            ReplayButton?.SetActive(false);
            return;
        }

        var playing = IsPlaying();
        var ended = !playing && control.HasEnded;
        PauseButton?.SetActive(playing);
        PlayButton?.SetActive(!playing && !ended && (control.CanPlay || !AutoPlayVideo));
        ReplayButton?.SetActive(ended);
    }

    private bool IsPlaying() => VideoPlayer is { IsDestroyed: false, Control.IsPlaying: true };

    /// <summary>Ends the running play, if there is one, with the share of the video it reached.</summary>
    private void StopPlay(float fraction)
    {
        if (_play.TryEnd(out var id))
            AnalyticsHelper.StoppedPlayingContent(Content?.Id ?? 0, VideoPlayer?.VideoPath, fraction, id);
    }

    /// <summary>Closes the video (the player reports closing, which sends the stop event) and parks its node.</summary>
    private void CloseVideo()
    {
        VideoPlayer!.CloseVideo();
        VideoPlayer.Node.SetActive(false);
    }

    /// <summary>Unloads the video once the page has been out of sight for the grace and <paramref name="delay"/> seconds,
    /// waiting again as long as a full-screen view was open.</summary>
    private IEnumerator UnloadAfterDelay(float delay)
    {
        yield return new WaitForSeconds(UnloadGraceSeconds);
        bool wasFullscreen;
        do
        {
            wasFullscreen = IsFullscreen;
            yield return new WaitForSeconds(delay);
        }
        while (wasFullscreen);

        if (!_isTracking && VideoPlayer!.Node.ActiveSelf) CloseVideo();
    }

    private void StopUnloadRoutine()
    {
        if (_unloadRoutine is not null) StopRoutine(_unloadRoutine);
        _unloadRoutine = null;
    }
}
