namespace Orvo.ContentService.Contracts;

/// <summary>One analytics event: its name and its entries in the order they were added.</summary>
public sealed record CustomEventRequest
{
    public string? Name { get; init; }
    public List<DataInfo?>? Data { get; init; }
}
