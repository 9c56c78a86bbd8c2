namespace Orvo.ContentService.Publishing;

/// <summary>A version just published: its number and its printed pages.</summary>
public sealed record PublishedVersion(int Version, IReadOnlyList<PublishedPage> Pages);
