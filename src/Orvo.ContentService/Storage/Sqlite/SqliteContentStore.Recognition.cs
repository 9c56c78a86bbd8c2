/*
 * Keeps the recognition pages in the SQLite file and lets callers add, withdraw, count and stream
 * them. Reads run on a connection of their own, while adding and withdrawing also take a write
 * transaction and answer after its commit. The wait for changes is a plain delay that does not
 * look at the database, so a caller compares the revision before and after it to learn whether to
 * load again.
 */
using System.Runtime.CompilerServices;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Storage.Sqlite;

public sealed partial class SqliteContentStore : IRecognitionStore
{
    /// <summary>
    /// The clock is passed as a function, so the time is taken when a query asks for it and not
    /// once when this static field is set.
    /// </summary>
    private static readonly RecognitionQueries Recognition = new(
        guid => MarkerKey(guid), (reader, ordinal) => Guid.Parse(reader.GetString(ordinal)), () => ToText(DateTime.UtcNow), "", "");

    public async Task<long> RecognitionRevisionAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await RecognitionQueries.RevisionAsync(connection, cancellationToken);
    }

    public async Task<int> PublicationVersionAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await RecognitionQueries.PublicationVersionAsync(connection, cancellationToken);
    }

    public async Task<IReadOnlySet<(string TargetId, string ImageSha256)>> ListIndexedImagesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await RecognitionQueries.IndexedImagesAsync(connection, cancellationToken);
    }

    public async Task<int> AddRecognitionPagesAsync(IReadOnlyList<NewRecognitionPage> pages, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Takes the write lock before anything is read: a transaction that starts as a reader can
        // fail as busy when it turns to writing after another writer has committed.
        await using var transaction = connection.BeginTransaction(deferred: false);
        var added = await Recognition.AddAsync(connection, transaction, pages, cancellationToken);
        // Committing before the count is returned means a caller told of new pages can already
        // read them through another connection.
        await transaction.CommitAsync(cancellationToken);
        return added;
    }

    public async Task<int> WithdrawRecognitionPagesAsync(string targetId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = connection.BeginTransaction(deferred: false);
        var withdrawn = await Recognition.WithdrawAsync(connection, transaction, targetId, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return withdrawn;
    }

    /// <summary>
    /// Runs apart from the other reads, so pages may be added between this call and the next one;
    /// passing an upper id to the page read keeps such late rows out.
    /// </summary>
    public async Task<(long MaxId, int Count)> RecognitionExtentAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await RecognitionQueries.ExtentAsync(connection, cancellationToken);
    }

    /// <summary>
    /// Nothing runs until the caller starts to enumerate, and the connection then stays open until
    /// the enumerator is disposed. A caller that steps through by hand must dispose it even when
    /// stopping early, as await foreach does.
    /// </summary>
    public async IAsyncEnumerable<RecognitionPageRecord> ReadRecognitionPagesAsync(long afterId, long upToId, int limit,
        [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await foreach (var page in Recognition.ReadAsync(connection, afterId, upToId, limit, cancellationToken))
            yield return page;
    }

    public async Task<IReadOnlySet<long>> ListWithdrawnRecognitionPagesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await RecognitionQueries.WithdrawnAsync(connection, cancellationToken);
    }

    /// <summary>Another instance on the same file is noticed by its revision only: the caller looks again after the wait.</summary>
    public Task WaitForRecognitionChangeAsync(TimeSpan longest, CancellationToken cancellationToken) => Task.Delay(longest, cancellationToken);

    public async Task<(byte[] Features, byte[] Reference)?> ReadRecognitionModelAsync(long id, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await RecognitionQueries.ModelAsync(connection, id, cancellationToken);
    }
}
