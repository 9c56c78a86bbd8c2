namespace Orvo.ContentService.Hosting;

/// <summary>
/// Marks an endpoint whose JSON answers carry an ETag and Cache-Control, answer 304 to a matching If-None-Match,
/// and are kept in the output cache until the content changes.
/// </summary>
public sealed class CachedAnswer
{
    public static readonly CachedAnswer Instance = new();

    /// <summary>The output cache's policy and tag of these answers; evicting the tag drops them all.</summary>
    public const string Policy = "content";

    private CachedAnswer()
    {
    }
}
