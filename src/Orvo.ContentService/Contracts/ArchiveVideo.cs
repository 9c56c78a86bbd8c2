using System.Text.Json.Serialization;

namespace Orvo.ContentService.Contracts;

/// <summary>One video of the archive list on the wire.</summary>
public sealed record ArchiveVideo
{
    public string? ThumbnailUrl { get; init; }
    public string? VideoStreamUrlEng { get; init; }
    public string? DescriptionEng { get; init; }

    /// <summary>The German title; left out where there is none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? DescriptionDe { get; init; }
    public int VideoDurationSeconds { get; init; }
}
