using System.Data.Common;
using System.Globalization;

namespace Orvo.ContentService.Storage;

/// <summary>
/// Brings the dashboard's daily aggregates up to the stored facts: the facts past the watermark, in slices of
/// <see cref="SliceIds"/> ids, each slice added and the watermark moved in one transaction, so that several
/// instances (and a refresh in the background beside one for a reader) never add a fact twice. Facts arriving late
/// (for a past day, or a play's stop after its start's day) are added to the day they carry.
/// </summary>
/// <param name="open">Opens a connection to the store.</param>
/// <param name="settled">
/// The highest event id below which no event can still appear (every transaction that may hold a lower id has ended),
/// or null when that cannot be known now.
/// </param>
/// <param name="lockWatermark">Reads the watermark in a way that keeps other refreshes out until the transaction ends.</param>
internal sealed class DashboardRefresher(
    Func<CancellationToken, Task<DbConnection>> open,
    Func<DbConnection, CancellationToken, Task<long?>> settled,
    string lockWatermark,
    Func<DateOnly, object> dayValue,
    Func<DbDataReader, int, DateOnly> readDay) : IAsyncDisposable
{
    // A slice holds the SQLite file's write lock while it is added: small enough that bundles wait little for it.
    public const int SliceIds = 10_000;

    /// <summary>How long after a stored batch the background refresh starts, so that the batches of a moment go in one refresh.</summary>
    private static readonly TimeSpan Gathering = TimeSpan.FromSeconds(1);

    private readonly SemaphoreSlim _running = new(1, 1);
    private readonly CancellationTokenSource _closing = new();
    private Task _background = Task.CompletedTask;
    private int _scheduled;

    /// <summary>
    /// Refreshes in the background, a moment after a batch was stored (or the store was opened, with facts of an older
    /// release to take in); batches stored meanwhile join that refresh.
    /// </summary>
    public void Stored()
    {
        if (_closing.IsCancellationRequested || Interlocked.Exchange(ref _scheduled, 1) == 1)
            return;
        _background = Task.Run(async () =>
        {
            try
            {
                await Task.Delay(Gathering, _closing.Token);
                Interlocked.Exchange(ref _scheduled, 0);
                await RefreshAsync(_closing.Token);
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or ObjectDisposedException or TimeoutException or OperationCanceledException)
            {
                // The next batch, or the next reader of the dashboard, refreshes again.
            }
        });
    }

    /// <summary>Ends the background refresh (waiting for one under way), so that nothing opens the store after it closed.</summary>
    public async ValueTask DisposeAsync()
    {
        await _closing.CancelAsync();
        await _background;
    }

    /// <summary>Adds every settled fact past the watermark; false when the facts could not be settled (the aggregates may then lag).</summary>
    public async Task<bool> RefreshAsync(CancellationToken cancellationToken)
    {
        await _running.WaitAsync(cancellationToken);
        try
        {
            await using var connection = await open(cancellationToken);
            if (await settled(connection, cancellationToken) is not { } upTo)
                return false;
            // Read first without taking the lock that writers take: most answers find nothing new.
            if (Convert.ToInt64(await ScalarAsync(connection, null, "SELECT event_id FROM dashboard_watermark WHERE id = 1;", cancellationToken),
                    CultureInfo.InvariantCulture) >= upTo)
                return true;
            while (true)
            {
                await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
                var watermark = Convert.ToInt64(await ScalarAsync(connection, transaction, lockWatermark, cancellationToken), CultureInfo.InvariantCulture);
                if (watermark >= upTo)
                {
                    await transaction.CommitAsync(cancellationToken);
                    return true;
                }

                var high = Math.Min(upTo, watermark + SliceIds);
                await AddAsync(connection, transaction, watermark, high, cancellationToken);
                await using (var move = Command(connection, transaction, "UPDATE dashboard_watermark SET event_id = @hi WHERE id = 1;", ("@hi", high)))
                    await move.ExecuteNonQueryAsync(cancellationToken);
                await transaction.CommitAsync(cancellationToken);
            }
        }
        finally
        {
            _running.Release();
        }
    }

    private async Task AddAsync(DbConnection connection, DbTransaction transaction, long low, long high, CancellationToken cancellationToken)
    {
        foreach (var sql in DashboardAggregatesSql.AddCounts)
        {
            await using var command = Command(connection, transaction, sql, ("@lo", low), ("@hi", high));
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        var slice = new VideoSlice();
        await using (var plays = Command(connection, transaction, DashboardAggregatesSql.ReadPlays, ("@lo", low), ("@hi", high)))
        await using (var reader = await plays.ExecuteReaderAsync(cancellationToken))
            while (await reader.ReadAsync(cancellationToken))
                slice.Plays[reader.GetString(0)] = PlayState.Stored(readDay(reader, 1), Flag(reader, 2), Flag(reader, 3),
                    reader.IsDBNull(4) ? null : reader.GetDouble(4), Convert.ToInt64(reader.GetValue(5), CultureInfo.InvariantCulture), Flag(reader, 6));
        await using (var days = Command(connection, transaction, DashboardAggregatesSql.ReadSpanningPlays, ("@lo", low), ("@hi", high)))
        await using (var reader = await days.ExecuteReaderAsync(cancellationToken))
            while (await reader.ReadAsync(cancellationToken))
                slice.SpanningDays[(reader.GetString(0), readDay(reader, 1))] = (Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture),
                    PlayState.Stored(readDay(reader, 1), Flag(reader, 3), Flag(reader, 4), reader.IsDBNull(5) ? null : reader.GetDouble(5), 0, false));

        var facts = new List<VideoFact>();
        await using (var read = Command(connection, transaction, DashboardAggregatesSql.ReadVideoFacts, ("@lo", low), ("@hi", high)))
        await using (var reader = await read.ExecuteReaderAsync(cancellationToken))
            while (await reader.ReadAsync(cancellationToken))
                facts.Add(new VideoFact(reader.GetInt64(0), readDay(reader, 1), Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture),
                    reader.IsDBNull(3) ? null : reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4),
                    reader.IsDBNull(5) ? null : reader.GetString(5), reader.IsDBNull(6) ? null : reader.GetDouble(6)));

        foreach (var fact in facts)
        {
            if (fact.PlayId is not null)
                slice.AddPaired(fact);
            else if (slice.AddCounted(fact) is { } spreads)
                slice.Spread(fact, await CountedEventsAsync(connection, transaction, spreads, fact, low, cancellationToken));
        }

        await WriteAsync(connection, transaction, slice, cancellationToken);
    }

    /// <summary>The stored events, up to the slice, of an older app's play that lay on one day until <paramref name="fact"/>.</summary>
    private async Task<List<(long EventId, double? Percent)>> CountedEventsAsync(DbConnection connection, DbTransaction transaction, DateOnly day,
        VideoFact fact, long upTo, CancellationToken cancellationToken)
    {
        var parameters = new List<(string, object?)> { ("@day", dayValue(day)), ("@content", fact.ContentId), ("@upto", upTo) };
        if (fact.UserId is not null)
            parameters.Add(("@user", fact.UserId));
        await using var command = Command(connection, transaction, DashboardAggregatesSql.ReadCountedEvents(fact.UserId is not null), [.. parameters]);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var events = new List<(long, double?)>();
        while (await reader.ReadAsync(cancellationToken))
            events.Add((reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetDouble(1)));
        return events;
    }

    private async Task WriteAsync(DbConnection connection, DbTransaction transaction, VideoSlice slice, CancellationToken cancellationToken)
    {
        await UpsertAsync(connection, transaction, "dashboard_plays", ["play_key", "day", "started", "stopped", "share", "events", "spans"], "play_key",
            "day = excluded.day, started = excluded.started, stopped = excluded.stopped, share = excluded.share, events = excluded.events, spans = excluded.spans",
            slice.Plays.Where(p => p.Value.Changed).Select(p => new object?[]
                { p.Key, dayValue(p.Value.Day), p.Value.Started ? 1 : 0, p.Value.Stopped ? 1 : 0, p.Value.Share, p.Value.Events, p.Value.Spans ? 1 : 0 }),
            cancellationToken);
        await UpsertAsync(connection, transaction, "dashboard_spanning_plays", ["play_key", "day", "content_id", "started", "stopped", "share"], "play_key, day",
            "started = excluded.started, stopped = excluded.stopped, share = excluded.share",
            slice.SpanningDays.Where(d => d.Value.Play.Changed).Select(d => new object?[]
                { d.Key.Key, dayValue(d.Key.Day), d.Value.ContentId, d.Value.Play.Started ? 1 : 0, d.Value.Play.Stopped ? 1 : 0, d.Value.Play.Share }),
            cancellationToken);
        await UpsertAsync(connection, transaction, "dashboard_spanning_events", ["event_id", "play_key", "day", "content_id", "percent_played"], "event_id",
            "play_key = excluded.play_key",
            slice.SpanningEvents.Select(e => new object?[] { e.EventId, e.Key, dayValue(e.Day), e.ContentId, e.Percent }), cancellationToken);
        await UpsertAsync(connection, transaction, "dashboard_day_videos", ["day", "content_id", "plays", "starts", "completions", "shares", "share_sum"], "day, content_id",
            "plays = dashboard_day_videos.plays + excluded.plays, starts = dashboard_day_videos.starts + excluded.starts, " +
            "completions = dashboard_day_videos.completions + excluded.completions, shares = dashboard_day_videos.shares + excluded.shares, " +
            "share_sum = dashboard_day_videos.share_sum + excluded.share_sum",
            slice.Videos.Where(v => v.Value.Plays != 0 || v.Value.Starts != 0 || v.Value.Shares != 0).Select(v => new object?[] { dayValue(v.Key.Day), v.Key.ContentId, v.Value.Plays, v.Value.Starts, v.Value.Completions, v.Value.Shares, v.Value.ShareSum }),
            cancellationToken);
        await UpsertAsync(connection, transaction, "dashboard_day_share_buckets", ["day", "content_id", "bucket", "stops"], "day, content_id, bucket",
            "stops = dashboard_day_share_buckets.stops + excluded.stops",
            slice.Shares.Where(s => s.Value != 0).GroupBy(s => (s.Key.Day, s.Key.ContentId, Bucket: Bucket(s.Key.Share)))
                .Select(b => new object?[] { dayValue(b.Key.Day), b.Key.ContentId, b.Key.Bucket, b.Sum(s => s.Value) }),
            cancellationToken);
        await UpsertAsync(connection, transaction, "dashboard_day_shares", ["content_id", "bucket", "day", "share", "stops"], "content_id, bucket, day, share",
            "stops = dashboard_day_shares.stops + excluded.stops",
            slice.Shares.Where(s => s.Value != 0).Select(s => new object?[] { s.Key.ContentId, Bucket(s.Key.Share), dayValue(s.Key.Day), s.Key.Share, s.Value }),
            cancellationToken);
    }

    private static bool Flag(DbDataReader reader, int ordinal) => Convert.ToInt32(reader.GetValue(ordinal), CultureInfo.InvariantCulture) == 1;

    /// <summary>The bucket of a share: exact in floating point (a power of two), as the SQL of the answer computes it.</summary>
    public static int Bucket(double share) => (int)Math.Floor(share * DashboardAggregatesSql.ShareBuckets);

    /// <summary>Writes rows as multi-row inserts that update the row a key already has.</summary>
    private static async Task UpsertAsync(DbConnection connection, DbTransaction transaction, string table, string[] columns, string key, string update,
        IEnumerable<object?[]> rows, CancellationToken cancellationToken)
    {
        // A few hundred values a statement: the SQLite driver looks each parameter up by name among all of them.
        var rowsPerStatement = 400 / columns.Length;
        foreach (var chunk in rows.Chunk(rowsPerStatement))
        {
            var values = string.Join(", ", chunk.Select((_, r) => "(" + string.Join(", ", columns.Select((_, c) => $"@p{r * columns.Length + c}")) + ")"));
            var parameters = chunk.SelectMany(row => row).Select((value, i) => ($"@p{i}", value)).ToArray();
            await using var command = Command(connection, transaction,
                $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES {values} ON CONFLICT ({key}) DO UPDATE SET {update};", parameters);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = ContentQueries.Command(connection, sql, parameters);
        command.Transaction = transaction;
        return command;
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        return await command.ExecuteScalarAsync(cancellationToken);
    }
}
