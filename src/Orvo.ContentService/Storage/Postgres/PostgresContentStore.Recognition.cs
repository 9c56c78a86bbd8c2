/*
 * Serves the recognition index from PostgreSQL. The SQL lies in RecognitionQueries; the methods
 * here supply the connection and, for the two that change pages, the transaction, so that rows,
 * revision and announcement take effect together at the commit. Waiting for a change works
 * differently: it keeps one connection, _listener, open between calls, and _listening admits one
 * waiter at a time. A wait ends without saying why, so a caller learns whether the index changed
 * by comparing RecognitionRevisionAsync with the revision it knows. DisposeAsync closes the
 * listening connection with the store.
 */
using System.Runtime.CompilerServices;
using Npgsql;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Storage.Postgres;

public sealed partial class PostgresContentStore : IRecognitionStore
{
    // A change is announced on commit to the instances listening, which reload the index at once.
    private static readonly RecognitionQueries Recognition = new(
        guid => guid, (reader, ordinal) => reader.GetGuid(ordinal), () => DateTime.UtcNow,
        $"SELECT pg_advisory_xact_lock({PostgresSchema.RecognitionLock});", $"NOTIFY {PostgresSchema.RecognitionChannel};");

    /// <summary>
    /// Held for a whole wait, because a connection carries one operation at a time and _listener is
    /// opened and replaced under it.
    /// </summary>
    private readonly SemaphoreSlim _listening = new(1, 1);
    /// <summary>
    /// Null until the first wait and again after a connection failure. It is kept open rather than
    /// returned to the pool, since LISTEN holds only for the session that issued it.
    /// </summary>
    private NpgsqlConnection? _listener;

    public async Task<long> RecognitionRevisionAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await RecognitionQueries.RevisionAsync(connection, cancellationToken);
    }

    public async Task<int> PublicationVersionAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await RecognitionQueries.PublicationVersionAsync(connection, cancellationToken);
    }

    public async Task<IReadOnlySet<(string TargetId, string ImageSha256)>> ListIndexedImagesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await RecognitionQueries.IndexedImagesAsync(connection, cancellationToken);
    }

    public async Task<int> AddRecognitionPagesAsync(IReadOnlyList<NewRecognitionPage> pages, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var added = await Recognition.AddAsync(connection, transaction, pages, cancellationToken);
        // An exception before this point leaves the transaction to be rolled back on disposal, so
        // a list of pages is added whole or not at all.
        await transaction.CommitAsync(cancellationToken);
        return added;
    }

    public async Task<int> WithdrawRecognitionPagesAsync(string targetId, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var withdrawn = await Recognition.WithdrawAsync(connection, transaction, targetId, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return withdrawn;
    }

    public async Task<(long MaxId, int Count)> RecognitionExtentAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await RecognitionQueries.ExtentAsync(connection, cancellationToken);
    }

    /// <summary>
    /// The connection stays taken for as long as the caller enumerates, and is given back when the
    /// enumeration ends or is disposed early.
    /// </summary>
    public async IAsyncEnumerable<RecognitionPageRecord> ReadRecognitionPagesAsync(long afterId, long upToId, int limit,
        [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await foreach (var page in Recognition.ReadAsync(connection, afterId, upToId, limit, cancellationToken))
            yield return page;
    }

    public async Task<IReadOnlySet<long>> ListWithdrawnRecognitionPagesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await RecognitionQueries.WithdrawnAsync(connection, cancellationToken);
    }

    /// <summary>
    /// Waits on a connection of its own that listens for the announcement another instance makes when it changes the
    /// index; a connection that fails is dropped (the wait then ends) and opened again at the next wait.
    /// </summary>
    public async Task WaitForRecognitionChangeAsync(TimeSpan longest, CancellationToken cancellationToken)
    {
        // Stands outside the try: a wait cancelled here has not taken the semaphore, so the
        // finally must not release it.
        await _listening.WaitAsync(cancellationToken);
        try
        {
            if (_listener is null)
            {
                _listener = await _dataSource.OpenConnectionAsync(cancellationToken);
                await using var listen = new NpgsqlCommand($"LISTEN {PostgresSchema.RecognitionChannel};", _listener);
                await listen.ExecuteNonQueryAsync(cancellationToken);
            }

            // Returns on a notification or once longest has passed; the result that tells them
            // apart is dropped. Time spent queueing for the semaphore does not count towards
            // longest.
            await _listener.WaitAsync(longest, cancellationToken);
        }
        catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
        {
            // The field is still null when opening itself failed, so there may be nothing to
            // dispose.
            await (_listener?.DisposeAsync() ?? ValueTask.CompletedTask);
            _listener = null;
        }
        finally
        {
            _listening.Release();
        }
    }

    public async Task<(byte[] Features, byte[] Reference)?> ReadRecognitionModelAsync(long id, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await RecognitionQueries.ModelAsync(connection, id, cancellationToken);
    }
}
