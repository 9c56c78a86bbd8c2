namespace Orvo.App.Analytics;

/// <summary>One analytics event as it is uploaded: its name and its entries in the order they were added.</summary>
public sealed class CustomEventRequest
{
    public string Name = "";

    public List<DataInfo> Data = [];
}
