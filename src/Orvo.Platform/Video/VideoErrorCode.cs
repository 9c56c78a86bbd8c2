namespace Orvo.Platform.Video;

public enum VideoErrorCode
{
    None,

    /// <summary>The address could not be opened: unreachable, not found, refused, or not an address we play.</summary>
    LoadFailed,

    /// <summary>The data was read but holds no picture that can be decoded.</summary>
    DecodeFailed,

    /// <summary>Playback broke off after it had begun.</summary>
    PlaybackFailed,

    /// <summary>A web video that this device does not keep, asked for while there is no network.</summary>
    NeedsNetwork,
}
