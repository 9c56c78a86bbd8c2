namespace Orvo.Desktop.Desk;

/// <summary>One printed page as the content service's target list gives it (GET api/v1/targets).</summary>
public sealed record DeskTargetRecord
{
    public string TargetId { get; init; } = "";
    public string Name { get; init; } = "";
    public string? ImageUrl { get; init; }
    public double WidthMeters { get; init; }
    public double HeightMeters { get; init; }

    /// <summary>The JSON text handed to the app with a search result, e.g. {"MarkerGuid":"..."}.</summary>
    public string Metadata { get; init; } = "";
}
