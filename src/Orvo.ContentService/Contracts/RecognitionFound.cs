namespace Orvo.ContentService.Contracts;

/// <summary>
/// One page found in a picture: the target and its <see cref="Metadata"/> (the text the target list gives),
/// <see cref="Score"/> (page points that agreed with the fit: more is surer), <see cref="Corners"/> (the page's
/// corners in the picture's pixels, top left first, clockwise), and what a client needs to track the page itself:
/// its picture and printed size.
/// </summary>
public sealed record RecognitionFound
{
    public string TargetId { get; init; } = "";
    public string Metadata { get; init; } = "";
    public double Score { get; init; }
    public List<PicturePoint> Corners { get; init; } = [];
    public string Name { get; init; } = "";
    public string? ImageUrl { get; init; }
    public double WidthMeters { get; init; }
    public double HeightMeters { get; init; }
}
