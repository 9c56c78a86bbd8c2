namespace Orvo.ContentService.Contracts;

/// <summary>One entry of an analytics event, the value already formatted as text by the app.</summary>
public sealed record DataInfo
{
    public string? Name { get; init; }
    public string? Value { get; init; }
}
