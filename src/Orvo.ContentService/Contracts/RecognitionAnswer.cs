namespace Orvo.ContentService.Contracts;

/// <summary>What the recognition endpoint found in a picture: the pages, best first (possibly none).</summary>
public sealed record RecognitionAnswer
{
    public List<RecognitionFound> Found { get; init; } = [];
}
