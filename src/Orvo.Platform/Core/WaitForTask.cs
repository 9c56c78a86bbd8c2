namespace Orvo.Platform.Core;

/// <summary>Lets a routine wait, without blocking the frame, for work running on another thread.</summary>
public sealed class WaitForTask(Task task) : IRoutineWait
{
    public Task Task { get; } = task ?? throw new ArgumentNullException(nameof(task));

    public bool IsDone => Task.IsCompleted;
}
