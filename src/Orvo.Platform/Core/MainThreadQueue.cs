using System.Collections.Concurrent;

namespace Orvo.Platform.Core;

/// <summary>
/// The one way back to the main thread: work finished elsewhere (HTTP, image decoding, video frames)
/// posts its continuation here, and the frame loop runs it at one fixed point of the frame. Work that will
/// post an answer (a request on its way) is counted from <see cref="BeginWork"/> to <see cref="EndWork"/>, so a
/// test can tell an app that waits for an answer from one that waits for time to pass.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly ManualResetEventSlim _awaited = new();
    private int _workInFlight;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Safe from any thread: <see cref="Post"/> for an outcome the reader waits to see (an HTTP answer, a video's
    /// first picture). A host waiting for its next frame in <see cref="WaitForAwaited"/> starts it at once, so the
    /// outcome is taken up now rather than up to a frame's time later; the frame order stays as it is.
    /// </summary>
    public void PostAwaited(Action action)
    {
        Post(action);
        _awaited.Set();
    }

    /// <summary>Waits at most <paramref name="timeout"/>; true when it ended early because an awaited outcome was posted.</summary>
    public bool WaitForAwaited(TimeSpan timeout) => _awaited.Wait(timeout);

    public int Count => _queue.Count;

    /// <summary>Work begun and not yet ended: answers on their way here.</summary>
    public int WorkInFlight => Volatile.Read(ref _workInFlight);

    /// <summary>Work starts that will post its outcome here. Safe from any thread.</summary>
    public void BeginWork() => Interlocked.Increment(ref _workInFlight);

    /// <summary>The work has posted its outcome (or ended without one). Safe from any thread.</summary>
    public void EndWork() => Interlocked.Decrement(ref _workInFlight);

    /// <summary>Counts <paramref name="task"/>, whose outcome a routine waits for, as work in flight until it ends.</summary>
    public Task<T> Track<T>(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        BeginWork();
        task.ContinueWith(_ => EndWork(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// Runs what was queued before this call began; what those actions queue waits for the next frame,
    /// so a chain of posts cannot starve the frame.
    /// </summary>
    internal void RunQueued(Action<Exception> onError)
    {
        // What is posted from here on is taken up now or wakes the next frame.
        _awaited.Reset();
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }
}
