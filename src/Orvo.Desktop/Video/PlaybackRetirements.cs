using Orvo.Desktop.Host;
using Orvo.Desktop.Rendering;

namespace Orvo.Desktop.Video;

/// <summary>
/// The libVLC players still stopping on worker threads. libVLC itself may go only after them, so the
/// program's end waits for them (briefly: a stop takes milliseconds).
/// </summary>
internal sealed class PlaybackRetirements
{
    private readonly Lock _gate = new();
    private readonly HashSet<Task> _running = [];

    public void Retire(VlcPlayback playback)
    {
        var task = playback.Retire();
        lock (_gate) _running.Add(task);
        task.ContinueWith(done =>
        {
            bool last;
            lock (_gate)
            {
                _running.Remove(done);
                last = _running.Count == 0;
            }

            // The player's pictures went back with it; its frame buffers and its threads' freed C memory go back now.
            if (last) FreedMemory.Ask();
        }, TaskScheduler.Default);
    }

    /// <summary>Waits up to <paramref name="bound"/> for every player to be released; true when all were.</summary>
    public bool WaitAll(TimeSpan bound)
    {
        Task[] running;
        lock (_gate) running = [.. _running];
        try
        {
            return Task.WaitAll(running, bound);
        }
        catch (AggregateException)
        {
            // A failed release leaves nothing to wait for.
            return true;
        }
    }
}
