using System.Collections.Concurrent;

namespace Orvo.Platform.Core;

/// <summary>
/// The one way back to the main thread: work finished elsewhere (HTTP, image decoding, video frames)
/// posts its continuation here, and the frame loop runs it at one fixed point of the frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Count => _queue.Count;

    /// <summary>
    /// Runs what was queued before this call began; what those actions queue waits for the next frame,
    /// so a chain of posts cannot starve the frame.
    /// </summary>
    internal void RunQueued(Action<Exception> onError)
    {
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
