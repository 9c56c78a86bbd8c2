namespace Orvo.ContentService.Contracts;

/// <summary>A point in a picture's pixels, from its top-left corner, y down.</summary>
public sealed record PicturePoint
{
    public double X { get; init; }
    public double Y { get; init; }
}
