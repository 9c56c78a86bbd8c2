namespace Orvo.ContentService.Publishing;

/// <summary>The updater while the service keeps no recognition index of its own: there is nothing to update.</summary>
internal sealed class NoRecognitionIndex : IRecognitionIndexUpdater
{
    public Task PublishedAsync(PublishedVersion version, CancellationToken cancellationToken) => Task.CompletedTask;
}
