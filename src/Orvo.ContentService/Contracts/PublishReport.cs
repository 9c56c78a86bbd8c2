namespace Orvo.ContentService.Contracts;

/// <summary>
/// The answer of a check or a publish: whether it was published and as which version, the faults that keep it from
/// being published (each naming its file or page), and each page's rating and warnings.
/// </summary>
public sealed record PublishReport
{
    public bool Published { get; init; }

    /// <summary>The version published, or the one a publish would make now.</summary>
    public int Version { get; init; }

    public List<string> Errors { get; init; } = [];
    public List<PageReport> Pages { get; init; } = [];
}
