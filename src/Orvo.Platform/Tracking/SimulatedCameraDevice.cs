namespace Orvo.Platform.Tracking;

/// <summary>A camera without optics: it offers the modes it is told to offer.</summary>
public sealed class SimulatedCameraDevice : ICameraDevice
{
    public bool SupportsContinuousAutofocus { get; set; } = true;

    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    public bool SetFocusMode(FocusMode mode)
    {
        if (mode == FocusMode.ContinuousAutofocus && !SupportsContinuousAutofocus) return false;
        FocusMode = mode;
        return true;
    }
}
