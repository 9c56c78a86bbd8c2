namespace Orvo.Platform.Tracking;

/// <summary>The phone's camera as the tracker drives it.</summary>
public interface ICameraDevice
{
    FocusMode FocusMode { get; }

    /// <summary>Asks for a focus mode; false when the camera does not offer it (the mode stays as it was).</summary>
    bool SetFocusMode(FocusMode mode);
}
