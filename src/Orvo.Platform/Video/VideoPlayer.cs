using System.Diagnostics;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.Net;

namespace Orvo.Platform.Video;

/// <summary>
/// Plays one video at a time: open an address, play, pause, seek, close; time and duration in
/// milliseconds; events to listeners; the current picture as a <see cref="Frame"/> texture for video
/// displays. The decoding is done by a backend from <see cref="PlatformServices.VideoBackends"/>.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Plays again from the start at the end instead of finishing.</summary>
    public bool Loop;

    /// <summary>Whether <see cref="OpenVideo(string)"/> plays the video as soon as it is ready.</summary>
    public bool AutoStart = true;

    private IVideoBackend? _backend;
    private bool _isOpen;
    private int _opens;
    private bool _keepOnReady;
    private long _openedAt;

    /// <summary>Listeners of this player's events, called on the main thread.</summary>
    public event VideoEventHandler? Events;

    /// <summary>Present from creation until the player is destroyed; absent when no backend could be made.</summary>
    public VideoPlaybackControl? Control { get; private set; }

    /// <summary>The address last opened; empty until the first open, kept after a close.</summary>
    public string VideoPath { get; private set; } = "";

    /// <summary>A video was opened and not closed since, whether or not it loaded.</summary>
    public bool IsOpen => _isOpen;

    /// <summary>The newest picture of the open video; nothing before the first one and after a close.</summary>
    public Texture? Frame { get; private set; }

    public long DurationMs => _isOpen ? _backend?.DurationMs ?? 0 : 0;

    /// <summary>At the end once played to it: the time stands at the duration until a play or seek.</summary>
    public long CurrentTimeMs => !_isOpen ? 0 : HasEnded ? DurationMs : _backend?.TimeMs ?? 0;

    /// <summary>Played to its end (without looping): the last picture stays, and <see cref="Play"/> starts it again.</summary>
    public bool HasEnded { get; private set; }

    public bool IsPlaying => _isOpen && _backend is { IsPlaying: true };

    public bool CanPlay => _isOpen && _backend is { IsReady: true };

    /// <summary>The backend doing the work; tests reach their scripted backend through it.</summary>
    public IVideoBackend? Backend => _backend;

    protected internal override void Awake()
    {
        try
        {
            _backend = Engine.Services.VideoBackends(Engine.MainThread);
        }
        catch (Exception e)
        {
            Log.Error($"Video player '{Node.Path}' has no backend and plays nothing: {e.Message}", Node);
            return;
        }

        _backend.EventRaised += OnBackendEvent;
        Control = new VideoPlaybackControl(this);
    }

    /// <summary>Opens <paramref name="url"/>, playing it once ready when <see cref="AutoStart"/> is on.</summary>
    public void OpenVideo(string url) => OpenVideo(url, AutoStart);

    /// <summary>
    /// Opens an http, https or file address, or an absolute file path; whatever was open is closed first.
    /// Progress and failure arrive as events; an address we do not play gives a
    /// <see cref="VideoErrorCode.LoadFailed"/> error.
    /// </summary>
    public void OpenVideo(string url, bool autoPlay)
    {
        if (_backend is null) return;
        CloseVideo();
        VideoPath = url ?? "";
        _isOpen = true;
        HasEnded = false;
        var open = ++_opens;
        if (!IsPlayableAddress(VideoPath))
        {
            Log.Error($"Video player '{Node.Path}' cannot open '{VideoPath}': only http, https, file addresses and absolute paths play.", Node);
            // Reported like any other failure to load: later, on the main thread, unless something else was opened since.
            Engine.MainThread.Post(() =>
            {
                if (_isOpen && _opens == open) Raise(VideoEventType.Error, VideoErrorCode.LoadFailed);
            });
            return;
        }

        var kept = VideoAddress.IsWebAddress(VideoPath) ? Engine.Services.Cache?.KeptFile(VideoPath) : null;
        if (kept is null && Engine.Services.Offline && VideoAddress.IsWebAddress(VideoPath))
        {
            Log.Info($"Video player '{Node.Path}': '{VideoPath}' is not kept on this device and there is no network", Node);
            Engine.MainThread.Post(() =>
            {
                if (_isOpen && _opens == open) Raise(VideoEventType.Error, VideoErrorCode.NeedsNetwork);
            });
            return;
        }

        if (kept is not null) Log.Info($"Video player '{Node.Path}' plays the copy of '{VideoPath}' kept on this device", Node);
        // A video played once is kept, so it plays again without the network (the kept file seeks like any other).
        _keepOnReady = kept is null && VideoAddress.IsWebAddress(VideoPath) && Engine.Services.Cache is not null;
        _openedAt = Stopwatch.GetTimestamp();
        _backend.Open(kept ?? VideoPath);
        if (autoPlay) _backend.Play();
    }

    /// <summary>Whether the cache keeps the video at <paramref name="url"/>, so it plays without the network.</summary>
    public bool IsKept(string url) => Engine.Services.Cache?.KeptFile(url) is not null;

    public void Play()
    {
        if (!_isOpen || _backend is null) return;
        if (HasEnded) _backend.Seek(0);   // a replay, from the start
        HasEnded = false;
        _backend.Play();
    }

    public void Pause()
    {
        if (_isOpen) _backend?.Pause();
    }

    public void Seek(long timeMs)
    {
        if (!_isOpen) return;
        HasEnded = false;
        _backend?.Seek(Math.Max(0, timeMs));
    }

    /// <summary>Closes the open video, telling listeners first so that they can still read its time.</summary>
    public void CloseVideo()
    {
        if (!_isOpen || _backend is null) return;
        Raise(VideoEventType.Closing, VideoErrorCode.None);
        _isOpen = false;
        _backend.Close();
        Frame?.Release();
        Frame = null;
    }

    /// <summary>Takes the newest decoded picture, before anything of this frame draws.</summary>
    protected internal override void Update()
    {
        if (!_isOpen || _backend is null || !_backend.TryTakeFrame(out var picture)) return;
        if (Frame is null)
        {
            Frame = new Texture(picture.Width, picture.Height, picture.Pixels, $"video {Node.Name}");
            Log.Debug($"Video player '{Node.Path}': first picture of '{VideoPath}', {Stopwatch.GetElapsedTime(_openedAt).TotalMilliseconds:0} ms after opening", Node);
        }
        else Frame.Replace(picture.Width, picture.Height, picture.Pixels);
    }

    /// <summary>The video goes with the player, without a closing event: its listeners are going too.</summary>
    protected internal override void OnDestroy()
    {
        if (_backend is null) return;
        _backend.EventRaised -= OnBackendEvent;
        _backend.Dispose();
        _backend = null;
        _isOpen = false;
        Control = null;
        Frame?.Release();
        Frame = null;
    }

    public override string ToString() =>
        $"VideoPlayer '{Node?.Path}' {(_isOpen ? _backend?.Describe() : "closed")} path '{VideoPath}'";

    private void OnBackendEvent(VideoEventType type, VideoErrorCode errorCode)
    {
        if (!_isOpen) return;
        if (type == VideoEventType.FinishedPlaying && Loop)
        {
            _backend!.Seek(0);
            _backend.Play();
            return;
        }

        if (type == VideoEventType.ReadyToPlay && _keepOnReady && Engine.Services.Cache is { } cache)
        {
            // It loaded, so the network reaches it: the download runs beside the playback, off the main thread.
            _keepOnReady = false;
            var url = VideoPath;
            _ = Task.Run(() => cache.KeepAsync(url));
        }

        if (type == VideoEventType.FinishedPlaying) HasEnded = true;
        Raise(type, errorCode);
    }

    /// <summary>Each listener is called on its own, so one that fails does not keep the others from hearing.</summary>
    private void Raise(VideoEventType type, VideoErrorCode errorCode)
    {
        if (Events is not { } listeners) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((VideoEventHandler)listener)(this, type, errorCode);
            }
            catch (Exception e)
            {
                Log.Exception(e, Node);
            }
        }
    }

    private static bool IsPlayableAddress(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (url.StartsWith('/')) return true;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
               (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeFile);
    }
}
