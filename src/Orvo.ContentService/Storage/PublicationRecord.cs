namespace Orvo.ContentService.Storage;

/// <summary>The stored publication: its name (English, and German where given), its web site and its version.</summary>
public sealed record PublicationRecord(string Name, string? NameDe, string? HomePage, int Version);
