namespace Orvo.App.Analytics;

/// <summary>The body of one upload, and of the file that keeps events waiting between runs: events oldest first.</summary>
public sealed class CustomEventRequestBundle
{
    public List<CustomEventRequest> Requests = [];
}
