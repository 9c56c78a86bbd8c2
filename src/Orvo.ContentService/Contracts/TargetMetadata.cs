namespace Orvo.ContentService.Contracts;

/// <summary>The metadata object of a recognition target.</summary>
public sealed record TargetMetadata(string MarkerGuid);
