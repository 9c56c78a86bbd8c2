using Orvo.App.Recognition;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Layout;
using Orvo.Platform.UI.Views;
using Orvo.Platform.Video;

namespace Orvo.App.Overlays;

/// <summary>
/// The one full-screen video view. Callers hand it the player that already plays their video; the view
/// points its own display at that player, so playback goes on on a larger surface without being moved or
/// reopened. While open it allows auto-rotation, sits on the back-navigation stack and has the tracker
/// hook called; closing undoes all three and tells the caller.
/// </summary>
public sealed class FullScreenVideoCanvas : Component
{
    /// <summary>Shown while the player is not playing.</summary>
    public Node? PlayButton;

    /// <summary>Shown while the player is playing.</summary>
    public Node? PauseButton;

    /// <summary>Shown instead of the play button once the video has played to its end.</summary>
    public Node? ReplayButton;

    /// <summary>Elapsed and total time beside the slider, "00:05 / 00:10".</summary>
    public TextView? TimeText;

    private VideoSlider? _slider;
    private VideoPlayer? _mediaPlayer;
    private Canvas? _canvas;
    private VideoDisplayView? _videoDisplay;
    private AspectRatioFitter? _displayFitter;
    private Action? _onClose;

    public bool IsFullscreen => _canvas is { IsDestroyed: false, Enabled: true };

    /// <summary>The player on display; nothing while the view is hidden.</summary>
    public VideoPlayer? MediaPlayer => _mediaPlayer;

    /// <summary>Created: finds its display, canvas and slider among its own nodes and starts hidden.</summary>
    protected override void Awake()
    {
        _videoDisplay = Node.GetComponentInChildren<VideoDisplayView>(includeInactive: true);
        _displayFitter = _videoDisplay?.Node.GetComponent<AspectRatioFitter>();
        _canvas = Node.GetComponent<Canvas>();
        _slider = Node.GetComponentInChildren<VideoSlider>(includeInactive: true);
        if (_videoDisplay is null || _canvas is null || _slider is null)
            Log.Error($"The full-screen video view '{Node.Path}' needs a video display, a canvas on its root and a video slider; it stays hidden.", Node);

        if (_canvas is not null) _canvas.Enabled = false;
        if (_slider is not null) _slider.OnUserChangedValue += Seek;
        PlayButton?.SetActive(false);
        PauseButton?.SetActive(false);
        ReplayButton?.SetActive(false);
    }

    /// <summary>Opens the view on <paramref name="mediaPlayer"/> as it is, playing or not; <paramref name="onClose"/> runs after it closes.</summary>
    public void Show(VideoPlayer mediaPlayer, Action? onClose)
    {
        if (mediaPlayer is null) throw new ArgumentNullException(nameof(mediaPlayer), "crtl");
#pragma warning disable CS0618 // the hooks stay so that every full-screen view keeps one shape
        TrackerUtils.DisableTracker();
#pragma warning restore CS0618
        RotationSettings.SetAutoRotationMode(Engine);
        BackButtonHandler.Add(Engine, CloseFullScreen);
        _mediaPlayer = mediaPlayer;
        if (_videoDisplay is not null) _videoDisplay.Source = new VideoPlayerFrameSource(mediaPlayer);
        _onClose = onClose;
        if (_canvas is not null) _canvas.Enabled = true;
        SetButtons(IsPlaying());
    }

    public void Play()
    {
        if (_mediaPlayer is null) return;
        _mediaPlayer.Play();
        SetButtons(playing: true);
    }

    public void Pause()
    {
        if (_mediaPlayer is null) return;
        _mediaPlayer.Pause();
        SetButtons(playing: false);
    }

    /// <summary>Closes the view; bound to the close button and pushed on the back-navigation stack. Closing a hidden view does nothing.</summary>
    public void CloseFullScreen()
    {
        if (!IsFullscreen) return;
#pragma warning disable CS0618 // the hooks stay so that every full-screen view keeps one shape
        TrackerUtils.EnableTracker();
#pragma warning restore CS0618
        // Closed by the back key, the action is already off the stack and this finds nothing.
        BackButtonHandler.Remove(Engine, CloseFullScreen);
        if (_videoDisplay is not null) _videoDisplay.Source = null;
        _canvas!.Enabled = false;
        _mediaPlayer = null;
        RotationSettings.SetPortraitMode(Engine);
        // Kept until the next Show replaces it.
        _onClose?.Invoke();
    }

    /// <summary>After every per-frame handler: the slider follows the video, the buttons its state.</summary>
    protected override void LateUpdate()
    {
        var playing = IsPlaying();
        if (IsFullscreen) FitDisplayToPicture();
        if (playing && IsFullscreen)
        {
            // Nothing loaded yet (duration 0): the slider stays where it is.
            var duration = _mediaPlayer!.DurationMs;
            if (duration > 0) _slider?.TrySetValue((float)_mediaPlayer.CurrentTimeMs / duration);
        }

        if (IsFullscreen && TimeText is not null && _mediaPlayer is { IsDestroyed: false } shown)
        {
            var time = PlaybackTime.ElapsedOfTotal(shown.CurrentTimeMs, shown.DurationMs);
            if (time != TimeText.Text) TimeText.Text = time;
        }

        SetButtons(playing);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Pausing is the caller's business; on resume the buttons show the player's real state.
        if (!paused) UpdatePlayStatus();
    }

    private bool IsPlaying() => _mediaPlayer is { IsDestroyed: false, Control.IsPlaying: true };

    private void UpdatePlayStatus()
    {
        if (_mediaPlayer is not null) SetButtons(IsPlaying());
    }

    private void SetButtons(bool playing)
    {
        var ended = !playing && _mediaPlayer is { IsDestroyed: false, HasEnded: true };
        PauseButton?.SetActive(playing);
        PlayButton?.SetActive(!playing && !ended);
        ReplayButton?.SetActive(ended);
    }

    /// <summary>The user let go of the slider: one seek to that share of the video.</summary>
    private void Seek(float newVal)
    {
        if (_mediaPlayer?.Control is not { } control) return;
        control.SeekFast((long)(_mediaPlayer.DurationMs * (double)newVal));
    }

    /// <summary>The display keeps the picture's proportions inside the screen.</summary>
    private void FitDisplayToPicture()
    {
        if (_displayFitter is null || _mediaPlayer?.Frame is not { Width: > 0, Height: > 0 } frame) return;
        _displayFitter.AspectRatio = (float)frame.Width / frame.Height;
    }
}
