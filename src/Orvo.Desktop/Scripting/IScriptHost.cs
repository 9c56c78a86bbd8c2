namespace Orvo.Desktop.Scripting;

/// <summary>What a script asks of the window it runs in.</summary>
public interface IScriptHost
{
    /// <summary>Turns the phone; false (with a log line) when the app's orientation mode forbids it.</summary>
    bool Rotate();

    /// <summary>True once the window has taken the size the last rotation asked for.</summary>
    bool IsWindowSettled { get; }

    /// <summary>True while a video plays and shows a picture of its own.</summary>
    bool IsVideoShowing { get; }

    /// <summary>Saves the window as PNG once this frame has been drawn.</summary>
    void RequestScreenshot(string path);

    void Quit();
}
