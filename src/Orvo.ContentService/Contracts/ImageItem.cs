using System.Text.Json.Serialization;

namespace Orvo.ContentService.Contracts;

/// <summary>One gallery image on the wire.</summary>
public sealed record ImageItem
{
    public int Id { get; init; }
    public DateTime CreatedAt { get; init; }
    public DateTime? DeletedAt { get; init; }
    public DateTime? UpdatedAt { get; init; }
    public string? ImageUrl { get; init; }
    public string? Description { get; init; }

    /// <summary>The German caption; left out where there is none, and the app shows <see cref="Description"/>.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? DescriptionDe { get; init; }
}
