namespace Orvo.ContentService.Contracts;

/// <summary>An analytics upload of the app: every event that was waiting, oldest first.</summary>
public sealed record CustomEventRequestBundle
{
    public List<CustomEventRequest?>? Requests { get; init; }
}
