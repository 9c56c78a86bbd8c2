using Orvo.ContentService.Contracts;

namespace Orvo.ContentService.Storage.Sqlite;

/// <summary>A bundle waiting for the writer, and the answer its request waits for.</summary>
internal sealed class PendingBundle(IReadOnlyList<CustomEventRequest> events, DateTime receivedAt, long storageLimitBytes,
    CancellationToken cancellationToken)
{
    public IReadOnlyList<CustomEventRequest> Events { get; } = events;

    public DateTime ReceivedAt { get; } = receivedAt;

    public long StorageLimitBytes { get; } = storageLimitBytes;

    /// <summary>The request's own: a bundle whose client went away before its batch began is not written.</summary>
    public CancellationToken CancellationToken { get; } = cancellationToken;

    /// <summary>Completed only after the batch holding the bundle is committed, or when it failed.</summary>
    public TaskCompletionSource<EventBundleOutcome> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
