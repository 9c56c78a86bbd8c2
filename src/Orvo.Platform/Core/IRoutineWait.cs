namespace Orvo.Platform.Core;

/// <summary>
/// Something a routine can yield and wait on until it is done, such as an HTTP request or a download.
/// Checked once per frame on the main thread.
/// </summary>
public interface IRoutineWait
{
    bool IsDone { get; }
}
