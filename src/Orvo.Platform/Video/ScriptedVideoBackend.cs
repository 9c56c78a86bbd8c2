using Orvo.Platform.Core;

namespace Orvo.Platform.Video;

/// <summary>
/// A backend that plays nothing and does what the test says: it finishes loading, moves time, delivers
/// pictures and fails on request. Its events go through the main-thread queue like a real backend's, so
/// they reach listeners at the next frame.
/// </summary>
public sealed class ScriptedVideoBackend(MainThreadQueue mainThread) : IVideoBackend
{
    private VideoFrame? _pendingFrame;
    private bool _playWhenReady;
    private bool _sawFrame;
    private int _opens;

    public event Action<VideoEventType, VideoErrorCode>? EventRaised;

    /// <summary>The address of the last <see cref="Open"/>; nothing once closed.</summary>
    public string? OpenedUrl { get; private set; }

    public int OpenCount { get; private set; }

    public bool IsDisposed { get; private set; }

    public bool IsReady { get; private set; }

    public bool IsPlaying { get; private set; }

    public long TimeMs { get; private set; }

    public long DurationMs { get; private set; }

    public void Open(string url)
    {
        Close();
        OpenedUrl = url;
        OpenCount++;
        _opens++;
    }

    public void Play()
    {
        if (OpenedUrl is null || IsPlaying) return;
        if (!IsReady)
        {
            _playWhenReady = true;
            return;
        }

        if (TimeMs >= DurationMs) TimeMs = 0;
        IsPlaying = true;
        Post(VideoEventType.Started);
    }

    public void Pause()
    {
        _playWhenReady = false;
        IsPlaying = false;
    }

    public void Seek(long timeMs)
    {
        if (!IsReady) return;
        TimeMs = Math.Clamp(timeMs, 0, DurationMs);
        Post(VideoEventType.StartedSeeking);
        Post(VideoEventType.FinishedSeeking);
    }

    public void Close()
    {
        OpenedUrl = null;
        IsReady = IsPlaying = _playWhenReady = _sawFrame = false;
        TimeMs = DurationMs = 0;
        _pendingFrame = null;
    }

    public void Dispose()
    {
        Close();
        IsDisposed = true;
    }

    public bool TryTakeFrame(out VideoFrame frame)
    {
        frame = _pendingFrame.GetValueOrDefault();
        var taken = _pendingFrame.HasValue;
        _pendingFrame = null;
        return taken;
    }

    public string Describe() =>
        $"scripted {(IsPlaying ? "playing" : IsReady ? "paused" : OpenedUrl is null ? "closed" : "loading")} at {TimeMs}/{DurationMs} ms";

    /// <summary>The open video has loaded: metadata, then ready; a play asked for while loading starts now.</summary>
    public void FinishLoading(long durationMs)
    {
        if (OpenedUrl is null) throw new InvalidOperationException("Nothing is open; call Open (through the player) first.");
        DurationMs = durationMs;
        IsReady = true;
        Post(VideoEventType.MetaDataReady);
        Post(VideoEventType.ReadyToPlay);
        if (_playWhenReady)
        {
            _playWhenReady = false;
            Play();
        }
    }

    /// <summary>Moves time while playing; reaching the duration stops playback with a finished event.</summary>
    public void Advance(long milliseconds)
    {
        if (!IsPlaying) return;
        TimeMs = Math.Min(TimeMs + milliseconds, DurationMs);
        if (TimeMs < DurationMs) return;
        IsPlaying = false;
        Post(VideoEventType.FinishedPlaying);
    }

    /// <summary>Hands the player a picture at its next frame; the first one of a video also raises first frame ready.</summary>
    public void PushFrame(int width, int height, byte[] rgba)
    {
        _pendingFrame = new VideoFrame(width, height, rgba);
        if (_sawFrame) return;
        _sawFrame = true;
        Post(VideoEventType.FirstFrameReady);
    }

    /// <summary>The open video fails: playback stops and the error is reported.</summary>
    public void Fail(VideoErrorCode errorCode)
    {
        IsPlaying = _playWhenReady = false;
        Post(VideoEventType.Error, errorCode);
    }

    /// <summary>Reports any event as it is, for the cases the other steps do not cover (stalls, buffering).</summary>
    public void Raise(VideoEventType type, VideoErrorCode errorCode = VideoErrorCode.None) => Post(type, errorCode);

    /// <summary>Like a real backend, an event of a video that was replaced or closed meanwhile is dropped.</summary>
    private void Post(VideoEventType type, VideoErrorCode errorCode = VideoErrorCode.None)
    {
        var open = _opens;
        mainThread.Post(() =>
        {
            if (open == _opens && OpenedUrl is not null) EventRaised?.Invoke(type, errorCode);
        });
    }
}
