namespace Orvo.Platform.Tracking;

/// <summary>A recognised page, as the recogniser reports it.</summary>
/// <param name="UniqueTargetId">The page's id in the target database.</param>
/// <param name="MetaData">The text stored with the page (JSON); hostile like anything from the network.</param>
public sealed record SearchResult(SearchResultKind Kind, string UniqueTargetId, string MetaData, string TargetName = "")
{
    public bool IsCloudResult => Kind == SearchResultKind.Cloud;
}
