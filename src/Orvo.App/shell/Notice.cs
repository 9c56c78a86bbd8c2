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

    /// <summary>The service answered with an error status.</summary>
    ServiceError,

    /// <summary>The service's answer could not be read.</summary>
    AnswerUnreadable,

    /// <summary>The network is off and nothing of what was asked for is stored on the device.</summary>
    OfflineNothingStored,

    /// <summary>Not a failure: the back key at the root, which ends the app when pressed again soon.</summary>
    PressBackAgainToLeave,
}
