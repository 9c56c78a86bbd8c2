namespace Orvo.Desktop.Video;

internal enum VlcPlaybackState
{
    Closed,

    /// <summary>Opened with start-paused: libVLC loads and then pauses before the first picture.</summary>
    Loading,

    /// <summary>Loaded and paused.</summary>
    Paused,

    /// <summary>Play was asked for; <see cref="VlcVideoBackend"/> reports started once libVLC plays.</summary>
    Playing,

    /// <summary>At the end. libVLC plays again only from a fresh start.</summary>
    Ended,

    /// <summary>Rewound or sought after the end: stopped, waiting for a fresh start at a given time.</summary>
    Rewound,

    Failed,
}
