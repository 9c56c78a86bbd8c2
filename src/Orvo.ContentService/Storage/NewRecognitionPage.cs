namespace Orvo.ContentService.Storage;

/// <summary>A published page to add to the recognition index: its target, the hash of its image, its features and reference picture.</summary>
public sealed record NewRecognitionPage(
    TargetRecord Target, string ImageSha256, int PublicationVersion, byte[] Features, byte[] Reference);
