namespace Orvo.ContentService.Storage;

/// <summary>How often the video archive was opened in a period, and its videos' plays started and watched to the end.</summary>
public sealed record ArchiveUse(long Opened, long Plays, long Completions);
