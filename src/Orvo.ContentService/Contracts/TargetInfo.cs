using System.Text.Json.Serialization;

namespace Orvo.ContentService.Contracts;

/// <summary>
/// One printed page as the recognition database knows it. <see cref="Metadata"/> is the JSON text the tracker hands
/// to the app with a search result.
/// </summary>
public sealed record TargetInfo
{
    public string TargetId { get; init; } = "";
    public string Name { get; init; } = "";

    /// <summary>The page's German name; left out where there is none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? NameDe { get; init; }
    public string? ImageUrl { get; init; }
    public double WidthMeters { get; init; }
    public double HeightMeters { get; init; }
    public string Metadata { get; init; } = "";
}
