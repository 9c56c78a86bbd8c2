namespace Orvo.App.Shell;

/// <summary>What went wrong, as the notice banner tells a user: each kind has one short text.</summary>
public enum Notice
{
    NoNetwork,
    ServiceNotAnswering,
    NoDigitalContent,
    VideoNotLoaded,
    VideoBrokeOff,
    PictureNotLoaded,

    /// <summary>A video this device does not keep, asked for while the service is out of reach.</summary>
    VideoNeedsNetwork,
}
