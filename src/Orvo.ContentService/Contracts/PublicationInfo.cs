using System.Text.Json.Serialization;

namespace Orvo.ContentService.Contracts;

/// <summary>The publication as a whole on the wire: its name, its web site and the version the service holds.</summary>
public sealed record PublicationInfo
{
    public string Name { get; init; } = "";

    /// <summary>The German name; left out where there is none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? NameDe { get; init; }

    /// <summary>The publication's web site; null when the catalogue names none.</summary>
    public string? HomePage { get; init; }

    public int Version { get; init; }
}
