namespace Orvo.ContentService.Contracts;

/// <summary>
/// One analytics event: its name, its entries in the order they were added, and the id its client gave it, so an
/// upload sent again after a lost reply is stored once. Older clients send no id.
/// </summary>
public sealed record CustomEventRequest
{
    public string? Name { get; init; }
    public List<DataInfo?>? Data { get; init; }
    public string? EventId { get; init; }
}
