namespace Orvo.Desktop.Scripting;

/// <summary>What one line of a script does.</summary>
public enum ScriptVerb
{
    WaitSeconds,
    WaitFrames,
    WaitVideo,
    Tap,
    Drag,
    Pinch,
    Scroll,
    Key,
    Hold,
    Type,
    Rotate,
    Screenshot,
    Quit,
}
