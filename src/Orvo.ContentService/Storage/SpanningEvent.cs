namespace Orvo.ContentService.Storage;

/// <summary>An event of an older app's play whose events lie on several days, kept for the answer to count in turn.</summary>
internal sealed record SpanningEvent(long EventId, string Key, DateOnly Day, int ContentId, double? Percent);
