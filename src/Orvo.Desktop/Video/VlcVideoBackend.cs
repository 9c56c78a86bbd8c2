using System.Diagnostics;
using LibVLCSharp.Shared;
using Orvo.Platform.Core;
using Orvo.Platform.Video;

namespace Orvo.Desktop.Video;

/// <summary>
/// Plays one video with libVLC, decoding into memory. libVLC reports from its own threads, and calling the
/// player from there deadlocks; so its callbacks only note what happened and post it to the engine's
/// main-thread queue, and the player is driven from the main thread alone. Each open gets its own libVLC
/// player (<see cref="VlcPlayback"/>); closing hands it to a worker thread to stop and release, so a close
/// costs the frame nothing. Events of a player that was closed or replaced meanwhile are dropped by the
/// open number they were posted with. A video paused for <see cref="KeepPausedPlayerFor"/> lets its player go
/// (libVLC holds a few dozen decoded pictures ahead, ~30 MB at 720p) and plays on with a new one from the same time.
/// </summary>
internal sealed class VlcVideoBackend : IVideoBackend
{
    /// <summary>How far the interpolated time may run ahead of libVLC's last report, which comes every 250-500 ms.</summary>
    private const long MaximumInterpolationMs = 1000;

    /// <summary>
    /// After the stream's reading failed, libVLC plays what it holds and then shows the last picture while its clock
    /// runs on to the end. This long without a new picture, the video counts as broken off at that picture.
    /// </summary>
    internal static readonly TimeSpan BrokenOffAfter = TimeSpan.FromMilliseconds(750);

    private readonly LibVLC _vlc;
    private readonly MainThreadQueue _mainThread;
    private readonly PlaybackRetirements _retirements;
    private readonly Func<int> _largestSide;

    private VlcPlayback? _playback;
    private string? _url;
    private int _opens;
    private long _framesOfEarlierPlaybacks;
    private VlcPlaybackState _state;
    private bool _playWhenReady;
    private bool _hasVideoTrack;
    private bool _hasAudioTrack;
    private bool _sawFrame;
    private bool _clockRunning;
    private bool _buffering;
    private bool _seeking;
    private long _seekStamp;
    private long _startAtMs;
    private long _timeMs;
    private long _timeStamp;
    private long _durationMs;
    private int _pauses;
    private bool _parked;
    private bool _disposed;
    private long _lastPictureTimeMs;
    private long _lastPictureStamp;

    /// <param name="largestSide">The longest side a picture can be shown at, asked on libVLC's thread; 0: the video's own size.</param>
    public VlcVideoBackend(LibVLC vlc, MainThreadQueue mainThread, PlaybackRetirements retirements, Func<int> largestSide)
    {
        _vlc = vlc;
        _mainThread = mainThread;
        _retirements = retirements;
        _largestSide = largestSide;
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
            // Without an audio track libVLC's reported time stands still over HTTP; the clock runs on its own then.
            var ahead = (long)Stopwatch.GetElapsedTime(_timeStamp).TotalMilliseconds;
            if (_hasAudioTrack) ahead = Math.Min(ahead, MaximumInterpolationMs);
            var time = _timeMs + ahead;
            return _durationMs > 0 ? Math.Min(time, _durationMs) : time;
        }
    }

    /// <summary>How long a paused video keeps its libVLC player. Play within it goes on at once; later a new player
    /// starts at the paused time (its first picture some 25 ms after play), the paused picture shown meanwhile.</summary>
    internal TimeSpan KeepPausedPlayerFor { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The paused video's player was let go; play or a seek carry on from <see cref="_timeMs"/>.</summary>
    internal bool IsParked => _parked;

    /// <summary>Pictures completed for the open video; for measurements.</summary>
    internal long FramesDecoded => _framesOfEarlierPlaybacks + (_playback?.Frames.Completed ?? 0);

    public void Open(string url)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Close();
        _url = url;
        _state = VlcPlaybackState.Loading;
        if (!StartPlayback(startAtMs: 0, muted: true))
        {
            var open = _opens;
            _mainThread.Post(() =>
            {
                if (open == _opens && !_disposed) Fail(VideoErrorCode.LoadFailed);
            });
        }
    }

    public void Play()
    {
        switch (_state)
        {
            case VlcPlaybackState.Loading:
                _playWhenReady = true;
                break;
            case VlcPlaybackState.Paused when _parked:
                _startAtMs = _timeMs;
                Restart();
                break;
            case VlcPlaybackState.Paused:
                _state = VlcPlaybackState.Playing;
                if (_playback is null) break;
                _playback.Player.Mute = false;
                _playback.Player.SetPause(false);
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
        _playback?.Player.SetPause(true);
        var pause = ++_pauses;
        var open = _opens;
        Task.Delay(KeepPausedPlayerFor).ContinueWith(_ => Post(open, b => b.Park(pause)), TaskScheduler.Default);
    }

    public void Seek(long timeMs)
    {
        var target = _durationMs > 0 ? Math.Clamp(timeMs, 0, _durationMs) : Math.Max(0, timeMs);
        switch (_state)
        {
            case VlcPlaybackState.Paused when _parked:
                // Nothing to seek in: the time moves, and the player made on play starts there.
                _timeMs = target;
                Post(_opens, static b =>
                {
                    b.Raise(VideoEventType.StartedSeeking);
                    b.Raise(VideoEventType.FinishedSeeking);
                });
                break;
            case VlcPlaybackState.Paused:
            case VlcPlaybackState.Playing:
                _seeking = true;
                _seekStamp = Stopwatch.GetTimestamp();
                _timeMs = target;
                _timeStamp = _seekStamp;
                if (_playback is not null) _playback.Player.Time = target;
                Post(_opens, static b => b.Raise(VideoEventType.StartedSeeking));
                break;
            case VlcPlaybackState.Ended:
            case VlcPlaybackState.Rewound:
                // libVLC cannot seek or play once it has ended: the player goes, a new one starts at the target on play.
                RetirePlayback();
                _state = VlcPlaybackState.Rewound;
                _startAtMs = target;
                _timeMs = target;
                break;
        }
    }

    public void Close()
    {
        if (_state == VlcPlaybackState.Closed) return;
        RetirePlayback();
        _framesOfEarlierPlaybacks = 0;
        _url = null;
        _state = VlcPlaybackState.Closed;
        _playWhenReady = _hasVideoTrack = _hasAudioTrack = _sawFrame = _clockRunning = _buffering = _seeking = _parked = false;
        _timeMs = _durationMs = _startAtMs = 0;
    }

    /// <summary>Once a frame: also where a stream that broke off is noticed, by the pictures that stopped coming.</summary>
    public bool TryTakeFrame(out VideoFrame frame)
    {
        frame = default;
        if (_playback is null) return false;
        var now = Stopwatch.GetTimestamp();
        if (_playback.Frames.TryTake(out frame))
        {
            _lastPictureTimeMs = TimeMs;
            _lastPictureStamp = now;
            return true;
        }

        if (_state == VlcPlaybackState.Playing && _sawFrame && !_seeking && InputBroken &&
            Stopwatch.GetElapsedTime(_lastPictureStamp, now) >= BrokenOffAfter)
            BreakOff();
        return false;
    }

    public string Describe()
    {
        var failure = _playback?.Input?.Failure;
        return $"libVLC {_state.ToString().ToLowerInvariant()} at {TimeMs}/{_durationMs} ms, " +
               $"{_playback?.Frames.Width ?? 0}x{_playback?.Frames.Height ?? 0}" + (string.IsNullOrEmpty(failure) ? "" : $", stream: {failure}");
    }

    public void Dispose()
    {
        if (_disposed) return;
        Close();
        _disposed = true;
    }

    /// <summary>
    /// A new player for the open address, wired to this backend under a new open number, playing at once; false when
    /// the address does not play. An opened video plays (<paramref name="muted"/>) while it loads, so its first picture
    /// is decoded while the app hears that it is ready and plays it; one that is not played then lets its player go
    /// at once, as a paused one does after a while, and plays with a new one when it is played.
    /// </summary>
    private bool StartPlayback(long startAtMs, bool muted)
    {
        var open = Interlocked.Increment(ref _opens);
        var playback = _url is null ? null : VlcPlayback.Create(_vlc, _url, startPaused: false, startAtMs, () => Post(open, static b => b.OnFirstFrame(), awaited: true), _largestSide);
        if (playback is null) return false;
        _playback = playback;
        Wire(playback.Player, open);
        playback.Player.Mute = muted;
        playback.Play();
        return true;
    }

    /// <summary>The open player goes to a worker to stop; whatever it still reports carries an old number and is dropped.</summary>
    private void RetirePlayback()
    {
        if (_playback is not { } playback) return;
        Interlocked.Increment(ref _opens);
        _framesOfEarlierPlaybacks += playback.Frames.Completed;
        _playback = null;
        _retirements.Retire(playback);
    }

    private void Wire(MediaPlayer player, int open)
    {
        player.ESAdded += (_, e) =>
        {
            if (e.Type == TrackType.Video) Post(open, static b => b._hasVideoTrack = true);
            else if (e.Type == TrackType.Audio) Post(open, static b => b._hasAudioTrack = true);
        };
        player.LengthChanged += (_, e) => { var length = e.Length; Post(open, b => b.OnLength(length)); };
        // An opened video is ready when it starts playing: the app plays it at once, so that is taken up at once too.
        player.Playing += (_, _) => Post(open, static b => b.OnPlaying(), awaited: true);
        player.EndReached += (_, _) => Post(open, static b => b.OnEndReached());
        player.EncounteredError += (_, _) => Post(open, static b => b.OnError());
        player.TimeChanged += (_, e) =>
        {
            var time = e.Time;
            var stamp = Stopwatch.GetTimestamp();
            Post(open, b => b.OnTimeChanged(time, stamp));
        };
        player.Buffering += (_, e) =>
        {
            // libVLC reports every percent; only the start and the end of a wait matter.
            if (e.Cache > 0 && e.Cache < 100) return;
            var done = e.Cache >= 100;
            Post(open, b => b.OnBuffering(done));
        };
    }

    /// <summary>Lets the player of a video still paused by pause number <paramref name="pause"/> go; the paused picture stays shown.</summary>
    private void Park(int pause)
    {
        if (pause != _pauses || _state != VlcPlaybackState.Paused || _seeking || _parked) return;
        _timeMs = TimeMs;
        RetirePlayback();
        _parked = true;
        _buffering = false;
    }

    /// <summary>After the end libVLC plays only with a new start, here with a new player at the rewound time.</summary>
    private void Restart()
    {
        if (_url is null) return;
        _parked = false;
        RetirePlayback();
        var startAt = _startAtMs;
        _startAtMs = 0;
        if (!StartPlayback(startAt, muted: false)) return;
        _timeMs = startAt;
        _clockRunning = false;
        _state = VlcPlaybackState.Playing;
    }

    private void OnLength(long length)
    {
        if (length > 0) _durationMs = length;
    }

    private void OnPlaying()
    {
        if (_state == VlcPlaybackState.Loading) OnLoaded();
        if (_state != VlcPlaybackState.Playing) return;
        _timeStamp = Stopwatch.GetTimestamp();
        _clockRunning = true;
        Raise(VideoEventType.Started);
    }

    /// <summary>The opened video plays, muted: it is ready, and goes on if it is played now (or was asked to be); else its player goes.</summary>
    private void OnLoaded()
    {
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

        // Not played: libVLC may not pause a video this early, so its player goes; play starts a new one at the start.
        if (_state != VlcPlaybackState.Paused) return;
        RetirePlayback();
        _timeMs = 0;
        _parked = true;
    }

    private void OnEndReached()
    {
        if (_state is VlcPlaybackState.Closed or VlcPlaybackState.Failed) return;
        // libVLC ends a stream whose reading failed as if it had been played: it has not.
        if (InputBroken && _sawFrame)
        {
            BreakOff();
            return;
        }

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
        // A failed video stands where it failed, whatever libVLC's clock still reports. An opened video plays while
        // it loads, before the app has played it: it still stands at its start, and a play begins there.
        if (_state is VlcPlaybackState.Loading or VlcPlaybackState.Closed or VlcPlaybackState.Ended or VlcPlaybackState.Rewound or VlcPlaybackState.Failed) return;
        // A report taken before the seek still tells the old position.
        if (_seeking && stamp < _seekStamp) return;
        // A stream without audio reports a time that sticks (at 250 ms); only a report ahead of the own clock counts.
        if (_hasAudioTrack || time > TimeMs)
        {
            _timeMs = time;
            _timeStamp = stamp;
        }

        EndSeek();
    }

    /// <summary>Waits for data; a wait that belongs to a seek ends the seek rather than counting as a stall.</summary>
    private void OnBuffering(bool done)
    {
        if (done == !_buffering) return;
        _buffering = !done;
        // The clock stands while playback waits for data.
        if (_sawFrame && _state == VlcPlaybackState.Playing && _clockRunning != done) PauseClock(running: done);
        if (_seeking)
        {
            if (done) EndSeek();
            return;
        }

        Raise(_sawFrame
            ? done ? VideoEventType.Unstalled : VideoEventType.Stalled
            : done ? VideoEventType.FinishedBuffering : VideoEventType.StartedBuffering);
    }

    /// <summary>Stops or restarts the clock at the time it shows now.</summary>
    private void PauseClock(bool running)
    {
        _timeMs = TimeMs;
        _timeStamp = Stopwatch.GetTimestamp();
        _clockRunning = running;
    }

    /// <summary>A seek is over at the first time report or end of buffering after it; paused, only the latter comes.</summary>
    private void EndSeek()
    {
        if (!_seeking) return;
        _seeking = false;
        Raise(VideoEventType.FinishedSeeking);
    }

    /// <summary>Once per open: a restart after the end shows its first picture without telling it again.</summary>
    private void OnFirstFrame()
    {
        if (_sawFrame) return;
        _sawFrame = true;
        Raise(VideoEventType.FirstFrameReady);
    }

    /// <summary>The stream's reading failed (and was not ended by a close), so what libVLC still plays is what it held.</summary>
    private bool InputBroken => _playback?.Input is { Failure.Length: > 0 };

    /// <summary>The stream broke off while playing: playback fails at the last picture shown, the time it really reached.</summary>
    private void BreakOff()
    {
        _timeMs = _lastPictureTimeMs;
        Fail(VideoErrorCode.PlaybackFailed);
    }

    private void Fail(VideoErrorCode errorCode)
    {
        _state = VlcPlaybackState.Failed;
        _playWhenReady = _clockRunning = false;
        Raise(VideoEventType.Error, errorCode);
    }

    private void Raise(VideoEventType type, VideoErrorCode errorCode = VideoErrorCode.None) => EventRaised?.Invoke(type, errorCode);

    /// <summary>
    /// Any thread: runs <paramref name="handle"/> on the main thread unless the player of <paramref name="open"/> was
    /// closed or replaced by then; <paramref name="awaited"/>: what the reader waits for (the video ready, its first
    /// picture), taken up in a frame started for it.
    /// </summary>
    private void Post(int open, Action<VlcVideoBackend> handle, bool awaited = false)
    {
        Action run = () =>
        {
            if (open == _opens && !_disposed) handle(this);
        };
        if (awaited) _mainThread.PostAwaited(run);
        else _mainThread.Post(run);
    }
}
