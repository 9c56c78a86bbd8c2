using System.Diagnostics;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Orvo.Platform.Core;
using Orvo.Platform.Video;

namespace Orvo.Desktop.Video;

/// <summary>
/// Plays one video with libVLC, decoding into memory. libVLC reports from its own threads, and calling the
/// player from there deadlocks; so its callbacks only note what happened and post it to the engine's
/// main-thread queue, and the player is driven from the main thread alone. Events of a video that was
/// closed or replaced meanwhile are dropped by their open number.
/// </summary>
internal sealed class VlcVideoBackend : IVideoBackend
{
    /// <summary>How far the interpolated time may run ahead of libVLC's last report, which comes every 250-500 ms.</summary>
    private const long MaximumInterpolationMs = 1000;

    private static readonly byte[] Rv32 = "RV32"u8.ToArray();

    private readonly LibVLC _vlc;
    private readonly MainThreadQueue _mainThread;
    private readonly MediaPlayer _player;
    private readonly FrameBuffers _frames = new();

    // Kept as fields so that the delegates handed to native code live as long as the player.
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoUnlockCb _unlock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;

    private Media? _media;
    private string? _url;
    private int _opens;
    private int _firstFrameOfOpen = -1;
    private VlcPlaybackState _state;
    private bool _playWhenReady;
    private bool _hasVideoTrack;
    private bool _sawFrame;
    private bool _clockRunning;
    private bool _buffering;
    private bool _seeking;
    private long _seekStamp;
    private long _startAtMs;
    private long _timeMs;
    private long _timeStamp;
    private long _durationMs;
    private bool _disposed;

    public VlcVideoBackend(LibVLC vlc, MainThreadQueue mainThread)
    {
        _vlc = vlc;
        _mainThread = mainThread;
        _player = new MediaPlayer(vlc);
        _format = OnFormat;
        _cleanup = OnCleanup;
        _lock = OnLock;
        _unlock = OnUnlock;
        _display = OnDisplay;
        _player.SetVideoFormatCallbacks(_format, _cleanup);
        _player.SetVideoCallbacks(_lock, _unlock, _display);

        _player.ESAdded += (_, e) => { if (e.Type == TrackType.Video) Post(static b => b._hasVideoTrack = true); };
        _player.LengthChanged += (_, e) => { var length = e.Length; Post(b => b.OnLength(length)); };
        _player.Playing += (_, _) => Post(static b => b.OnPlaying());
        _player.Paused += (_, _) => Post(static b => b.OnPaused());
        _player.EndReached += (_, _) => Post(static b => b.OnEndReached());
        _player.EncounteredError += (_, _) => Post(static b => b.OnError());
        _player.TimeChanged += (_, e) =>
        {
            var time = e.Time;
            var stamp = Stopwatch.GetTimestamp();
            Post(b => b.OnTimeChanged(time, stamp));
        };
        _player.Buffering += (_, e) =>
        {
            // libVLC reports every percent; only the start and the end of a wait matter.
            if (e.Cache > 0 && e.Cache < 100) return;
            var done = e.Cache >= 100;
            Post(b => b.OnBuffering(done));
        };
    }

    public event Action<VideoEventType, VideoErrorCode>? EventRaised;

    public bool IsReady => _state is VlcPlaybackState.Paused or VlcPlaybackState.Playing or VlcPlaybackState.Ended or VlcPlaybackState.Rewound;

    public bool IsPlaying => _state == VlcPlaybackState.Playing;

    public long DurationMs => _durationMs;

    public long TimeMs
    {
        get
        {
            if (!_clockRunning || _state != VlcPlaybackState.Playing) return _timeMs;
            var ahead = Math.Min((long)Stopwatch.GetElapsedTime(_timeStamp).TotalMilliseconds, MaximumInterpolationMs);
            var time = _timeMs + ahead;
            return _durationMs > 0 ? Math.Min(time, _durationMs) : time;
        }
    }

    /// <summary>Pictures completed for the open video; for measurements.</summary>
    internal long FramesDecoded => _frames.Completed;

    public void Open(string url)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Close();
        _url = url;
        _state = VlcPlaybackState.Loading;
        var media = CreateMedia(url, startPaused: true, startAtMs: 0);
        if (media is null)
        {
            Post(static b => b.Fail(VideoErrorCode.LoadFailed));
            return;
        }

        _player.Play(media);
    }

    public void Play()
    {
        switch (_state)
        {
            case VlcPlaybackState.Loading:
                _playWhenReady = true;
                break;
            case VlcPlaybackState.Paused:
                _state = VlcPlaybackState.Playing;
                _player.SetPause(false);
                break;
            case VlcPlaybackState.Ended:
            case VlcPlaybackState.Rewound:
                Restart();
                break;
        }
    }

    public void Pause()
    {
        _playWhenReady = false;
        if (_state != VlcPlaybackState.Playing) return;
        _timeMs = TimeMs;
        _timeStamp = Stopwatch.GetTimestamp();
        _clockRunning = false;
        _state = VlcPlaybackState.Paused;
        _player.SetPause(true);
    }

    public void Seek(long timeMs)
    {
        var target = _durationMs > 0 ? Math.Clamp(timeMs, 0, _durationMs) : Math.Max(0, timeMs);
        switch (_state)
        {
            case VlcPlaybackState.Paused:
            case VlcPlaybackState.Playing:
                _seeking = true;
                _seekStamp = Stopwatch.GetTimestamp();
                _timeMs = target;
                _timeStamp = _seekStamp;
                _player.Time = target;
                Post(static b => b.Raise(VideoEventType.StartedSeeking));
                break;
            case VlcPlaybackState.Ended:
            case VlcPlaybackState.Rewound:
                // libVLC cannot seek or play once it has ended: stop now, start afresh at the target on play.
                if (_state == VlcPlaybackState.Ended) _player.Stop();
                _state = VlcPlaybackState.Rewound;
                _startAtMs = target;
                _timeMs = target;
                break;
        }
    }

    public void Close()
    {
        if (_state == VlcPlaybackState.Closed) return;
        _player.Stop();
        // After the stop, so that what libVLC reports while stopping still carries the old number and is dropped.
        Interlocked.Increment(ref _opens);
        _frames.Release();
        _media?.Dispose();
        _media = null;
        _url = null;
        _state = VlcPlaybackState.Closed;
        _playWhenReady = _hasVideoTrack = _sawFrame = _clockRunning = _buffering = _seeking = false;
        _timeMs = _durationMs = _startAtMs = 0;
    }

    public bool TryTakeFrame(out VideoFrame frame) => _frames.TryTake(out frame);

    public string Describe() =>
        $"libVLC {_state.ToString().ToLowerInvariant()} at {TimeMs}/{_durationMs} ms, {_frames.Width}x{_frames.Height}";

    public void Dispose()
    {
        if (_disposed) return;
        Close();
        _disposed = true;
        _player.Dispose();
    }

    private Media? CreateMedia(string url, bool startPaused, long startAtMs)
    {
        var uri = url.StartsWith('/') ? new Uri(url, UriKind.Absolute) : Uri.TryCreate(url, UriKind.Absolute, out var parsed) ? parsed : null;
        if (uri is null) return null;
        _media?.Dispose();
        _media = new Media(_vlc, uri);
        if (startPaused) _media.AddOption(":start-paused");
        if (startAtMs > 0) _media.AddOption(FormattableString.Invariant($":start-time={startAtMs / 1000.0:0.000}"));
        return _media;
    }

    /// <summary>After the end libVLC plays only when stopped and started again, here at the rewound time.</summary>
    private void Restart()
    {
        if (_url is null) return;
        if (_state == VlcPlaybackState.Ended) _player.Stop();
        var media = CreateMedia(_url, startPaused: false, _startAtMs);
        if (media is null) return;
        _timeMs = _startAtMs;
        _startAtMs = 0;
        _clockRunning = false;
        _state = VlcPlaybackState.Playing;
        _player.Play(media);
    }

    private void OnLength(long length)
    {
        if (length > 0) _durationMs = length;
    }

    private void OnPlaying()
    {
        // The start-paused load plays for an instant before it pauses; that is not playback yet.
        if (_state != VlcPlaybackState.Playing) return;
        _timeStamp = Stopwatch.GetTimestamp();
        _clockRunning = true;
        Raise(VideoEventType.Started);
    }

    private void OnPaused()
    {
        if (_state != VlcPlaybackState.Loading) return;
        // A file that is not a video loads without complaint but has nothing to show.
        if (!_hasVideoTrack)
        {
            Fail(VideoErrorCode.DecodeFailed);
            return;
        }

        _state = VlcPlaybackState.Paused;
        Raise(VideoEventType.MetaDataReady);
        Raise(VideoEventType.ReadyToPlay);
        if (_playWhenReady && _state == VlcPlaybackState.Paused)
        {
            _playWhenReady = false;
            Play();
        }
    }

    private void OnEndReached()
    {
        if (_state is VlcPlaybackState.Closed or VlcPlaybackState.Failed) return;
        if (!_sawFrame)
        {
            Fail(VideoErrorCode.DecodeFailed);
            return;
        }

        _state = VlcPlaybackState.Ended;
        _clockRunning = false;
        if (_durationMs > 0) _timeMs = _durationMs;
        Raise(VideoEventType.FinishedPlaying);
    }

    private void OnError()
    {
        if (_state is VlcPlaybackState.Closed or VlcPlaybackState.Failed) return;
        Fail(_state == VlcPlaybackState.Loading ? VideoErrorCode.LoadFailed
            : _sawFrame ? VideoErrorCode.PlaybackFailed : VideoErrorCode.DecodeFailed);
    }

    private void OnTimeChanged(long time, long stamp)
    {
        if (_state is VlcPlaybackState.Closed or VlcPlaybackState.Ended or VlcPlaybackState.Rewound) return;
        // A report taken before the seek still tells the old position.
        if (_seeking && stamp < _seekStamp) return;
        _timeMs = time;
        _timeStamp = stamp;
        EndSeek();
    }

    /// <summary>Waits for data; a wait that belongs to a seek ends the seek rather than counting as a stall.</summary>
    private void OnBuffering(bool done)
    {
        if (done == !_buffering) return;
        _buffering = !done;
        if (_seeking)
        {
            if (done) EndSeek();
            return;
        }

        Raise(_sawFrame
            ? done ? VideoEventType.Unstalled : VideoEventType.Stalled
            : done ? VideoEventType.FinishedBuffering : VideoEventType.StartedBuffering);
    }

    /// <summary>A seek is over at the first time report or end of buffering after it; paused, only the latter comes.</summary>
    private void EndSeek()
    {
        if (!_seeking) return;
        _seeking = false;
        Raise(VideoEventType.FinishedSeeking);
    }

    private void OnFirstFrame()
    {
        _sawFrame = true;
        Raise(VideoEventType.FirstFrameReady);
    }

    private void Fail(VideoErrorCode errorCode)
    {
        _state = VlcPlaybackState.Failed;
        _playWhenReady = _clockRunning = false;
        Raise(VideoEventType.Error, errorCode);
    }

    private void Raise(VideoEventType type, VideoErrorCode errorCode = VideoErrorCode.None) => EventRaised?.Invoke(type, errorCode);

    /// <summary>Any thread: runs <paramref name="handle"/> on the main thread unless the video was closed or replaced by then.</summary>
    private void Post(Action<VlcVideoBackend> handle)
    {
        var open = Volatile.Read(ref _opens);
        _mainThread.Post(() =>
        {
            if (open == _opens && !_disposed) handle(this);
        });
    }

    // libVLC's picture thread from here on: no calls into the player except the size query, which libVLC
    // answers without waiting on other threads.

    /// <summary>Asks for 32-bit RGB (turned into RGBA by <see cref="FrameBuffers"/>) at the picture's real
    /// size: libVLC offers a padded height (738 for 720p), and taking it would stretch the picture and
    /// cost a scaling pass.</summary>
    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        uint realWidth = 0, realHeight = 0;
        _player.Size(0, ref realWidth, ref realHeight);
        if (realWidth > 0 && realHeight > 0)
        {
            width = realWidth;
            height = realHeight;
        }

        Marshal.Copy(Rv32, 0, chroma, Rv32.Length);
        pitches = width * 4;
        lines = height;
        _frames.Configure((int)width, (int)height);
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        var index = _frames.BeginWrite(out var pixels);
        Marshal.WriteIntPtr(planes, pixels);
        return index;
    }

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        if (!_frames.EndWrite((int)picture)) return;
        var open = Volatile.Read(ref _opens);
        if (Interlocked.Exchange(ref _firstFrameOfOpen, open) != open) Post(static b => b.OnFirstFrame());
    }
}
