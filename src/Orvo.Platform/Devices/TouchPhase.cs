namespace Orvo.Platform.Devices;

public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,

    Moved,

    Stationary,

    /// <summary>The finger left the screen this frame; the touch is gone next frame.</summary>
    Ended,

    /// <summary>The system took the touch away (a call, a gesture of the system); treated like an end without a click.</summary>
    Canceled,
}
