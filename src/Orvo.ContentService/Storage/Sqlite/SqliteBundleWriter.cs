using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Orvo.ContentService.Storage.Sqlite;

/// <summary>
/// The one writer of analytics bundles into a SQLite file (group commit). SQLite takes one writer at a time and
/// each commit waits for the disk; requests that each took the lock for their own transaction queued on it, and
/// its busy retries came in steps of 150 ms. Here the bundles of all waiting requests go into one transaction,
/// each under a savepoint of its own: a bundle that fails (or finds the store full) is rolled back alone and its
/// request told so, while the others are stored. Every request is answered only after the commit that holds its
/// bundle, so no bundle is reported stored that is not on disk.
/// </summary>
internal sealed class SqliteBundleWriter : IAsyncDisposable
{
    /// <summary>Events in one transaction at most; a bundle larger than this still goes in one of its own.</summary>
    public const int MaxBatchEvents = 4000;

    /// <summary>How long a batch waits for another writer of the file (a publication, another process) to finish.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(30);

    private const int SqliteBusy = 5;

    private readonly Channel<PendingBundle> _waiting = Channel.CreateUnbounded<PendingBundle>(new() { SingleReader = true });
    private readonly CancellationTokenSource _closing = new();
    private readonly Func<CancellationToken, Task<SqliteConnection>> _open;
    private readonly Func<SqliteConnection, SqliteTransaction, PendingBundle, Task<(EventBundleOutcome, long, long)>> _write;
    private readonly Func<SqliteConnection, SqliteTransaction, long, long, Task> _deriveFacts;
    private readonly Task _writing;
    private int _disposed;
    private int _received;

    /// <param name="open">Opens a connection to the file.</param>
    /// <param name="write">Writes one bundle's rows; returns its outcome and the ids of its first and last new event.</param>
    /// <param name="deriveFacts">Derives the facts of the events from the first id to the last, once for each batch.</param>
    public SqliteBundleWriter(Func<CancellationToken, Task<SqliteConnection>> open,
        Func<SqliteConnection, SqliteTransaction, PendingBundle, Task<(EventBundleOutcome, long, long)>> write,
        Func<SqliteConnection, SqliteTransaction, long, long, Task> deriveFacts)
    {
        _open = open;
        _write = write;
        _deriveFacts = deriveFacts;
        // Idle, it only waits for the first bundle.
        _writing = Task.Run(WriteAllAsync);
    }

    /// <summary>Called after each commit that stored new events (the dashboard's aggregates then catch up).</summary>
    public Action? BatchStored { get; init; }

    /// <summary>Bundles handed in since the start, stored or not yet.</summary>
    public int Received => Volatile.Read(ref _received);

    public Task<EventBundleOutcome> AddAsync(PendingBundle bundle)
    {
        if (!_waiting.Writer.TryWrite(bundle))
            throw Closed();
        Interlocked.Increment(ref _received);
        // A client that goes away stops waiting; its bundle may still be stored, as when its answer is lost.
        return bundle.Answer.Task.WaitAsync(bundle.CancellationToken);
    }

    /// <summary>
    /// Takes no more bundles; gives up a batch still waiting for the file's lock and fails the bundles waiting
    /// behind it (the host has stopped waiting for their requests). A batch already writing is committed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        // The container disposes the store once for each name it is known by.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _waiting.Writer.TryComplete();
        await _closing.CancelAsync();
        await _writing;
        while (_waiting.Reader.TryRead(out var bundle))
            bundle.Answer.TrySetException(Closed());
        _closing.Dispose();
    }

    private async Task WriteAllAsync()
    {
        var batch = new List<PendingBundle>();
        while (await _waiting.Reader.WaitToReadAsync())
        {
            batch.Clear();
            var events = 0;
            while (events < MaxBatchEvents && _waiting.Reader.TryRead(out var bundle))
            {
                if (bundle.CancellationToken.IsCancellationRequested)
                {
                    bundle.Answer.TrySetCanceled(bundle.CancellationToken);
                    continue;
                }
                batch.Add(bundle);
                events += bundle.Events.Count;
            }
            if (batch.Count == 0)
                continue;
            if (_closing.IsCancellationRequested)
                batch.ForEach(b => b.Answer.TrySetException(Closed()));
            else
                await WriteBatchAsync(batch);
        }
    }

    private async Task WriteBatchAsync(List<PendingBundle> batch)
    {
        var outcomes = new EventBundleOutcome?[batch.Count];
        var failures = new Exception?[batch.Count];
        var (firstEventId, lastEventId) = (long.MaxValue, long.MinValue);
        try
        {
            await using var connection = await _open(CancellationToken.None);
            await using var transaction = Begin(connection);
            for (var i = 0; i < batch.Count; i++)
            {
                transaction.Save("bundle");
                try
                {
                    var (outcome, first, last) = await _write(connection, transaction, batch[i]);
                    outcomes[i] = outcome;
                    if (outcome.Stored > 0)
                        (firstEventId, lastEventId) = (Math.Min(firstEventId, first), Math.Max(lastEventId, last));
                }
                catch (SqliteException e)
                {
                    // This bundle's fault (a value the database refuses); the others go on. Should the database
                    // have dropped the whole transaction, the rollback below fails and so does the batch.
                    failures[i] = e;
                }
                // Nothing new, a full store or a failure: the bundle's rows go, the batch's stay.
                if (outcomes[i] is not { Stored: > 0 })
                    transaction.Rollback("bundle");
                transaction.Release("bundle");
            }
            if (lastEventId >= firstEventId)
                await _deriveFacts(connection, transaction, firstEventId, lastEventId);
            await transaction.CommitAsync();
        }
        catch (Exception e)
        {
            // Nothing of the batch was committed: every request hears so, none is answered as stored.
            batch.ForEach(b => b.Answer.TrySetException(e));
            return;
        }

        for (var i = 0; i < batch.Count; i++)
        {
            if (failures[i] is { } failure)
                batch[i].Answer.TrySetException(failure);
            else
                batch[i].Answer.TrySetResult(outcomes[i]!);
        }
        if (lastEventId >= firstEventId)
            BatchStored?.Invoke();
    }

    /// <summary>
    /// Takes the file's write lock, asking again each second so that a closing store need not wait it out. While
    /// another writer holds the lock (the dashboard's refresh, a publication) SQLite's own busy handler waits in
    /// steps of a few milliseconds; the driver's retries alone sleep 150 ms each, which the batch's requests all pay.
    /// </summary>
    private SqliteTransaction Begin(SqliteConnection connection)
    {
        using (var busyTimeout = connection.CreateCommand())
        {
            busyTimeout.CommandText = "PRAGMA busy_timeout = 1000;";
            busyTimeout.ExecuteNonQuery();
        }
        var waited = Stopwatch.StartNew();
        var statementTimeout = connection.DefaultTimeout;
        connection.DefaultTimeout = 1;
        while (true)
        {
            try
            {
                var transaction = connection.BeginTransaction(deferred: false);
                connection.DefaultTimeout = statementTimeout;
                return transaction;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SqliteBusy && waited.Elapsed < LockWait)
            {
                if (_closing.IsCancellationRequested)
                    throw Closed();
            }
        }
    }

    private static StoreClosedException Closed() => new("The content store is closing; the bundle was not stored.");
}
