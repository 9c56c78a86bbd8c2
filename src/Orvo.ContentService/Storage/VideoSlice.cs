namespace Orvo.ContentService.Storage;

/// <summary>
/// The video facts of one slice taken into the aggregates: the changes to each day's figures and share counts, and
/// the plays and their days as they are afterwards. A play counts in its day's figures while all its events lie on
/// that day; when an event on another day arrives, the play leaves that day's figures and is kept whole instead
/// (<see cref="SpanningDays"/> for paired plays, <see cref="SpanningEvents"/> for an older app's).
/// </summary>
internal sealed class VideoSlice
{
    private readonly Dictionary<string, List<(long EventId, double? Percent)>> _sliceEvents = new(StringComparer.Ordinal);

    public Dictionary<string, PlayState> Plays { get; } = new(StringComparer.Ordinal);

    public Dictionary<(string Key, DateOnly Day), (int ContentId, PlayState Play)> SpanningDays { get; } = [];

    public List<SpanningEvent> SpanningEvents { get; } = [];

    public Dictionary<(DateOnly Day, int ContentId), VideoDayCounts> Videos { get; } = [];

    public Dictionary<(int ContentId, double Share, DateOnly Day), long> Shares { get; } = [];

    /// <summary>Takes in an event of a play with an id.</summary>
    public void AddPaired(VideoFact fact)
    {
        var (start, stop) = (fact.PlayEvent == "start", fact.PlayEvent == "stop");
        var share = stop ? fact.Percent : null;
        if (!Plays.TryGetValue(fact.Key, out var play))
        {
            Plays[fact.Key] = play = new PlayState(fact.Day);
            play.Merge(start, stop, share);
            Count(fact.Day, fact.ContentId, play.Started, play.Share, +1);
            return;
        }

        if (!play.Spans && play.Day == fact.Day)
        {
            Count(play.Day, fact.ContentId, play.Started, play.Share, -1);
            play.Merge(start, stop, share);
            Count(play.Day, fact.ContentId, play.Started, play.Share, +1);
            return;
        }

        if (!play.Spans)
        {
            Count(play.Day, fact.ContentId, play.Started, play.Share, -1);
            play.Spans = true;
            play.Changed = true;
            var first = PlayState.Stored(play.Day, play.Started, play.Stopped, play.Share, 0, false);
            first.Changed = true;
            SpanningDays[(fact.Key, play.Day)] = (fact.ContentId, first);
        }

        if (!SpanningDays.TryGetValue((fact.Key, fact.Day), out var day))
            SpanningDays[(fact.Key, fact.Day)] = day = (fact.ContentId, new PlayState(fact.Day));
        day.Play.Merge(start, stop, share);
    }

    /// <summary>
    /// Takes in an event of an older app's play (counted in turn per user and item); returns the day whose stored
    /// events the caller must hand to <see cref="Spread"/> when this event is the play's first on another day.
    /// </summary>
    public DateOnly? AddCounted(VideoFact fact)
    {
        if (Plays.TryGetValue(fact.Key, out var play) && play.Spans)
        {
            SpanningEvents.Add(new SpanningEvent(fact.EventId, fact.Key, fact.Day, fact.ContentId, fact.Percent));
            return null;
        }
        if (play is not null && play.Day != fact.Day)
            return play.Day;

        if (play is null)
            Plays[fact.Key] = play = new PlayState(fact.Day);
        play.Events++;
        play.Changed = true;
        CountTurn(fact.Day, fact.ContentId, play.Events, fact.Percent, +1);
        if (!_sliceEvents.TryGetValue(fact.Key, out var events))
            _sliceEvents[fact.Key] = events = [];
        events.Add((fact.EventId, fact.Percent));
        return null;
    }

    /// <summary>
    /// Moves an older app's play out of its day's figures, now that <paramref name="fact"/> is on another day:
    /// <paramref name="stored"/> are its events of that day stored before the slice.
    /// </summary>
    public void Spread(VideoFact fact, IEnumerable<(long EventId, double? Percent)> stored)
    {
        var play = Plays[fact.Key];
        var turn = 0;
        foreach (var (eventId, percent) in stored.Concat(_sliceEvents.GetValueOrDefault(fact.Key) ?? []))
        {
            CountTurn(play.Day, fact.ContentId, ++turn, percent, -1);
            SpanningEvents.Add(new SpanningEvent(eventId, fact.Key, play.Day, fact.ContentId, percent));
        }
        _sliceEvents.Remove(fact.Key);
        play.Spans = true;
        play.Changed = true;
        SpanningEvents.Add(new SpanningEvent(fact.EventId, fact.Key, fact.Day, fact.ContentId, fact.Percent));
    }

    /// <summary>An older app's event by its turn: the first, third, ... starts a play; the second, fourth, ... stops it with its share.</summary>
    private void CountTurn(DateOnly day, int contentId, long turn, double? percent, int sign)
    {
        if (turn % 2 == 1)
            Count(day, contentId, started: true, share: null, sign);
        else
            Count(day, contentId, started: false, percent, sign);
    }

    /// <summary>Adds (or, with a sign of -1, takes back) one play of a day: whether it started, and the share it stopped at.</summary>
    private void Count(DateOnly day, int contentId, bool started, double? share, int sign)
    {
        if (!Videos.TryGetValue((day, contentId), out var counts))
            Videos[(day, contentId)] = counts = new VideoDayCounts();
        counts.Plays += sign;
        counts.Starts += started ? sign : 0;
        if (share is not { } s)
            return;
        counts.Shares += sign;
        counts.ShareSum += sign * s;
        counts.Completions += s >= 1 ? sign : 0;
        Shares[(contentId, s, day)] = Shares.GetValueOrDefault((contentId, s, day)) + sign;
    }
}
