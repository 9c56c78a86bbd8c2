namespace Orvo.Platform.Analytics;

/// <summary>The headless analytics service: it keeps every event in memory, values copied in their order.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    private readonly List<AnalyticsEvent> _events = [];

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public bool CustomEvent(string name, IReadOnlyDictionary<string, object?> values)
    {
        _events.Add(new AnalyticsEvent(name, values.ToList(), DateTimeOffset.Now));
        return true;
    }
}
