namespace Orvo.ContentService.Storage;

/// <summary>
/// What the aggregates know of one play: while it lies on one day, that day and what it counts there (a paired play:
/// whether it started and stopped and the largest share its stops gave; an older app's: how many of its events the
/// day holds); once its events fall on several days, only that it spans them.
/// </summary>
internal sealed class PlayState(DateOnly day)
{
    public DateOnly Day { get; } = day;
    public bool Started { get; private set; }
    public bool Stopped { get; private set; }
    public double? Share { get; private set; }
    public long Events { get; set; }
    public bool Spans { get; set; }

    /// <summary>Whether the slice changed it (and it must be written back).</summary>
    public bool Changed { get; set; }

    public static PlayState Stored(DateOnly day, bool started, bool stopped, double? share, long events, bool spans) =>
        new(day) { Started = started, Stopped = stopped, Share = share, Events = events, Spans = spans };

    /// <summary>Takes in one paired event: a start, a stop with its share, or neither.</summary>
    public void Merge(bool start, bool stop, double? share)
    {
        Started |= start;
        Stopped |= stop;
        if (share is { } s && (Share is not { } known || s > known))
            Share = s;
        Changed = true;
    }
}
