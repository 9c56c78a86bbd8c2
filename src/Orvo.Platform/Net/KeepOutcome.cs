namespace Orvo.Platform.Net;

/// <summary>How keeping a video in the <see cref="HttpCache"/> ended.</summary>
public enum KeepOutcome
{
    Kept,

    /// <summary>Larger than <see cref="HttpCache.LargestKeptFile"/>: it plays only over the network.</summary>
    TooLarge,

    /// <summary>The download failed; a later play tries again.</summary>
    Failed,
}
