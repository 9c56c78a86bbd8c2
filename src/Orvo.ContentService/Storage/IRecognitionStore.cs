namespace Orvo.ContentService.Storage;

/// <summary>
/// The recognition index's rows: every page ever published, added when its version is published and kept when a
/// newer version replaces it, until its publisher withdraws it. A revision counts every change, so an instance
/// knows when another one has changed the index.
/// </summary>
public interface IRecognitionStore
{
    /// <summary>The number of changes made to the index so far.</summary>
    Task<long> RecognitionRevisionAsync(CancellationToken cancellationToken);

    /// <summary>The version of the publication the content tables hold (0 when none).</summary>
    Task<int> PublicationVersionAsync(CancellationToken cancellationToken);

    /// <summary>Each indexed page as its target id and the hash of its image, withdrawn ones included.</summary>
    Task<IReadOnlySet<(string TargetId, string ImageSha256)>> ListIndexedImagesAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Adds the pages not stored already (same target and image) in one transaction and counts the revision up when
    /// any was added; returns how many were.
    /// </summary>
    Task<int> AddRecognitionPagesAsync(IReadOnlyList<NewRecognitionPage> pages, CancellationToken cancellationToken);

    /// <summary>Withdraws every stored page of <paramref name="targetId"/>; returns how many were still recognisable.</summary>
    Task<int> WithdrawRecognitionPagesAsync(string targetId, CancellationToken cancellationToken);

    /// <summary>The highest page id stored and the number of pages up to it, withdrawn ones included.</summary>
    Task<(long MaxId, int Count)> RecognitionExtentAsync(CancellationToken cancellationToken);

    /// <summary>
    /// The stored pages after <paramref name="afterId"/> up to <paramref name="upToId"/>, at most <paramref name="limit"/>,
    /// in the order stored, with their features, read as they are consumed.
    /// </summary>
    IAsyncEnumerable<RecognitionPageRecord> ReadRecognitionPagesAsync(long afterId, long upToId, int limit, CancellationToken cancellationToken);

    /// <summary>Returns when another instance may have changed the index, or after <paramref name="longest"/> at the latest.</summary>
    Task WaitForRecognitionChangeAsync(TimeSpan longest, CancellationToken cancellationToken);

    /// <summary>The ids of the withdrawn pages.</summary>
    Task<IReadOnlySet<long>> ListWithdrawnRecognitionPagesAsync(CancellationToken cancellationToken);

    /// <summary>One page's stored features and reference picture, or nothing when there is no such page.</summary>
    Task<(byte[] Features, byte[] Reference)?> ReadRecognitionModelAsync(long id, CancellationToken cancellationToken);
}
