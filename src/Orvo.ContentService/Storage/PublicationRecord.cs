namespace Orvo.ContentService.Storage;

/// <summary>
/// The stored publication: its name (English, and German where given), its web site, its version, and whether it
/// came through the publisher's API (<see cref="Published"/>) rather than from a seeded folder.
/// </summary>
public sealed record PublicationRecord(string Name, string? NameDe, string? HomePage, int Version, bool Published);
