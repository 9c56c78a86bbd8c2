namespace Orvo.Platform.Analytics;

/// <summary>One custom event as the recording service keeps it.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object?>> Values, DateTimeOffset Time);
