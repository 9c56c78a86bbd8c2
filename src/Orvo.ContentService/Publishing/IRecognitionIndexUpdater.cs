namespace Orvo.ContentService.Publishing;

/// <summary>
/// The service's recognition index of the published pages. Publishing calls <see cref="PublishedAsync"/> once, after
/// the new version is stored, so the index follows the version readers now get.
/// </summary>
public interface IRecognitionIndexUpdater
{
    Task PublishedAsync(PublishedVersion version, CancellationToken cancellationToken);
}
