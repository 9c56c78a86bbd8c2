namespace Orvo.Platform.Analytics;

/// <summary>
/// The platform's analytics service: it accepts custom events, a name and a map of values in their own
/// types (numbers, text, enumerations), enumerated in insertion order. Main thread.
/// </summary>
public interface IAnalyticsService
{
    /// <returns>Whether the event was accepted; callers may ignore it.</returns>
    bool CustomEvent(string name, IReadOnlyDictionary<string, object?> values);
}
