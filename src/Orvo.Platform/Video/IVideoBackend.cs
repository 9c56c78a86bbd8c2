namespace Orvo.Platform.Video;

/// <summary>
/// What decodes and plays one video for a <see cref="VideoPlayer"/>: libVLC on the desktop, a script in
/// tests. Called on the main thread only, and raises <see cref="EventRaised"/> there only (work on other
/// threads reaches it through the engine's main-thread queue).
/// </summary>
public interface IVideoBackend : IDisposable
{
    /// <summary>Events of the open video. <see cref="VideoEventType.Closing"/> is the player's own, never raised here.</summary>
    event Action<VideoEventType, VideoErrorCode>? EventRaised;

    /// <summary>Replaces whatever was open and starts loading without playing. Ends in
    /// <see cref="VideoEventType.ReadyToPlay"/> or an error.</summary>
    void Open(string url);

    /// <summary>Plays from the current position; asked for before the video is ready, it plays once it is.
    /// After the end, it plays again from wherever the video was rewound or sought to.</summary>
    void Play();

    void Pause();

    /// <summary>Moves to <paramref name="timeMs"/>, clamped to the video; allowed after the end.</summary>
    void Seek(long timeMs);

    /// <summary>Unloads the video; raises nothing.</summary>
    void Close();

    /// <summary>Loaded: playing, paused, or standing at the end or at a rewound start.</summary>
    bool IsReady { get; }

    /// <summary>Play was asked for and has not ended by a pause, the end, an error or a close.</summary>
    bool IsPlaying { get; }

    /// <summary>Position in milliseconds, moving smoothly while playing.</summary>
    long TimeMs { get; }

    /// <summary>0 until known.</summary>
    long DurationMs { get; }

    /// <summary>Called once per frame: the newest complete picture since the last call. Taking a frame gives
    /// the previously taken one back to the backend, so only the newest one may still be read.</summary>
    bool TryTakeFrame(out VideoFrame frame);

    /// <summary>A one-line account of the state, for log lines.</summary>
    string Describe();
}
