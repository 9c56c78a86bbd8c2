namespace Orvo.App.Analytics;

/// <summary>
/// One analytics event as it is uploaded: its name, its entries in the order they were added, and the id made
/// when it was logged, so that the service stores it once however often a lost reply makes us send it.
/// </summary>
public sealed class CustomEventRequest
{
    public string Name = "";

    public List<DataInfo> Data = [];

    public string EventId = "";
}
