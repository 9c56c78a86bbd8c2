using Orvo.Platform.Video;

namespace Orvo.App.Analytics;

/// <summary>
/// One play of a video, from the moment it starts playing to the moment it ends: watched to its end, closed, broken
/// off, or stopped because the app went to the background or quits. Pauses, seeks and a page lost for a moment
/// happen within a play. Its id goes with the start and the stop event, so that a receiver pairs them however they
/// arrive; a stop comes only after a start, and once.
/// </summary>
public sealed class VideoPlay
{
    public const string StartEvent = "start";
    public const string StopEvent = "stop";

    /// <summary>The running play's id; nothing between plays.</summary>
    public string? Id { get; private set; }

    public bool IsRunning => Id is not null;

    /// <summary>The share of <paramref name="player"/>'s video played so far, 0 to 1; 0 while nothing is loaded (duration 0).</summary>
    public static float ShareOf(VideoPlayer player) => player.DurationMs > 0 ? (float)player.CurrentTimeMs / player.DurationMs : 0f;

    /// <summary>Begins a play with a new id; false, and nothing changes, while one runs.</summary>
    public bool TryBegin(out string id)
    {
        if (Id is { } running)
        {
            id = running;
            return false;
        }

        id = Id = Guid.NewGuid().ToString("D");
        return true;
    }

    /// <summary>Ends the running play, giving its id; false when none runs.</summary>
    public bool TryEnd(out string id)
    {
        id = Id ?? "";
        if (Id is null) return false;
        Id = null;
        return true;
    }
}
