namespace Orvo.ContentService.Contracts;

/// <summary>
/// One page of a checked publication: how well the camera will find it at phone distance (0 never, 5 in every
/// trial), and what a publisher should look at (published all the same).
/// </summary>
public sealed record PageReport
{
    public string TargetId { get; init; } = "";
    public int Rating { get; init; }
    public List<string> Warnings { get; init; } = [];
}
