namespace Orvo.Platform.Video;

/// <summary>What a video player reports to its listeners, in the order a normal playback meets them.</summary>
public enum VideoEventType
{
    /// <summary>Duration and tracks are known.</summary>
    MetaDataReady,

    /// <summary>The opened video is loaded and can play.</summary>
    ReadyToPlay,

    /// <summary>Playback has begun: after each play, including a resume after a pause.</summary>
    Started,

    /// <summary>The first picture of the opened video is ready to be drawn.</summary>
    FirstFrameReady,

    /// <summary>Loading data before the first picture.</summary>
    StartedBuffering,

    FinishedBuffering,

    /// <summary>Playback waits for data after it had shown pictures.</summary>
    Stalled,

    Unstalled,

    StartedSeeking,

    FinishedSeeking,

    /// <summary>The end was reached and the video does not loop.</summary>
    FinishedPlaying,

    /// <summary>The video is being closed; time and duration can still be read.</summary>
    Closing,

    /// <summary>See the event's <see cref="VideoErrorCode"/>.</summary>
    Error,
}
