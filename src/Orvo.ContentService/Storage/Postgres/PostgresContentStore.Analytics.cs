using Npgsql;
using Orvo.ContentService.Contracts;

namespace Orvo.ContentService.Storage.Postgres;

public sealed partial class PostgresContentStore
{
    public async Task<EventBundleOutcome> AddEventBundleAsync(IReadOnlyList<CustomEventRequest> events, DateTime receivedAt,
        long storageLimitBytes, CancellationToken cancellationToken)
    {
        // Another instance may store one of the bundle's client ids between our look-up and our insert; the insert
        // then fails on the unique index and the bundle is tried again, now finding that id stored. (Rows go in in
        // client id order, so bundles sharing ids wait for each other rather than deadlock; should the server still
        // pick this bundle as a deadlock's victim, it is tried again too.)
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await TryAddEventBundleAsync(events, receivedAt.ToUniversalTime(), storageLimitBytes, cancellationToken);
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DeadlockDetected && attempt < 5)
            {
            }
        }
    }

    private async Task<EventBundleOutcome> TryAddEventBundleAsync(IReadOnlyList<CustomEventRequest> events, DateTime received,
        long storageLimitBytes, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);

        // Three round trips whatever the bundle's size: draw the ids (and look up the client ids), write everything
        // as multi-row inserts over arrays, commit.
        var clientIds = events.Where(e => e.EventId is not null).Select(e => e.EventId!).Distinct().ToArray();
        long bundleId;
        var ids = new List<long>(events.Count);
        var known = new HashSet<string>(StringComparer.Ordinal);
        await using (var draw = new NpgsqlBatch(connection, transaction))
        {
            draw.BatchCommands.Add(new NpgsqlBatchCommand("SELECT nextval(pg_get_serial_sequence('analytics_bundles', 'id'));"));
            draw.BatchCommands.Add(new NpgsqlBatchCommand(
                "SELECT nextval(pg_get_serial_sequence('analytics_events', 'id')) FROM generate_series(1, $1);") { Parameters = { new() { Value = events.Count } } });
            if (clientIds.Length > 0)
                draw.BatchCommands.Add(new NpgsqlBatchCommand(
                    "SELECT client_event_id FROM analytics_events WHERE client_event_id = ANY($1);") { Parameters = { new() { Value = clientIds } } });
            await using var reader = await draw.ExecuteReaderAsync(cancellationToken);
            await reader.ReadAsync(cancellationToken);
            bundleId = reader.GetInt64(0);
            await reader.NextResultAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                ids.Add(reader.GetInt64(0));
            if (await reader.NextResultAsync(cancellationToken))
                while (await reader.ReadAsync(cancellationToken))
                    known.Add(reader.GetString(0));
        }
        ids.Sort();

        // Less the events whose id is stored already or came earlier in the bundle.
        var fresh = events.Where(e => e.EventId is null || known.Add(e.EventId)).ToList();
        var alreadyStored = events.Count - fresh.Count;
        if (fresh.Count == 0)
            return new EventBundleOutcome(0, alreadyStored, false);

        var eventIds = ids.Take(fresh.Count).ToArray();
        var entries = fresh.SelectMany((e, i) => (e.Data ?? []).Select((entry, position) => (Event: eventIds[i], Position: position, entry!.Name, entry.Value))).ToList();
        await using var write = new NpgsqlBatch(connection, transaction);
        write.BatchCommands.Add(Batched("INSERT INTO analytics_bundles (id, received_at) VALUES ($1, $2);", bundleId, received));
        write.BatchCommands.Add(Batched(
            "INSERT INTO analytics_events (id, bundle_id, name, received_at, client_event_id) " +
            "SELECT id, $2, name, $3, client_id FROM unnest($1::bigint[], $4::text[], $5::text[]) AS e(id, name, client_id) ORDER BY client_id;",
            eventIds, bundleId, received, fresh.Select(e => e.Name).ToArray(), fresh.Select(e => e.EventId).ToArray()));
        write.BatchCommands.Add(Batched(
            "INSERT INTO analytics_event_data (event_id, position, name, value) SELECT * FROM unnest($1::bigint[], $2::integer[], $3::text[], $4::text[]);",
            entries.Select(e => e.Event).ToArray(), entries.Select(e => e.Position).ToArray(),
            entries.Select(e => e.Name).ToArray(), entries.Select(e => e.Value).ToArray()));
        write.BatchCommands.Add(Batched(Positional(PostgresSchema.DeriveBundleFacts), bundleId, eventIds[0], eventIds[^1]));
        // The running total is spread over slots, updated last: a bundle holds its slot's lock only from its update
        // to its commit, and only bundles on the same slot wait for each other. The total is read without locks, so
        // bundles committing at the same moment may together pass the limit by their own sizes. A bundle that would
        // pass the limit is dropped whole with its transaction.
        var reserve = Batched(
            "UPDATE analytics_storage SET size_bytes = size_bytes + $2 WHERE id = $1 AND (SELECT SUM(size_bytes) FROM analytics_storage) + $2 <= $3;",
            (int)(bundleId % PostgresSchema.StorageSlots) + 1, fresh.Sum(EventBundleSize.Postgres.Of), storageLimitBytes);
        write.BatchCommands.Add(reserve);
        await write.ExecuteNonQueryAsync(cancellationToken);
        if (reserve.RecordsAffected == 0)
            return EventBundleOutcome.Full;
        await transaction.CommitAsync(cancellationToken);
        _statistics.Stored(fresh.Count);
        DashboardAggregates.Stored();
        return new EventBundleOutcome(fresh.Count, alreadyStored, false);
    }

    private static NpgsqlBatchCommand Batched(string sql, params object?[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
        return command;
    }

    /// <summary>The fact derivation with its named parameters @bundle, @first and @last as $1, $2 and $3.</summary>
    private static string Positional(string sql) => sql.Replace("@bundle", "$1").Replace("@first", "$2").Replace("@last", "$3");

    public async Task<StoredEventPage> ListEventsAsync(int page, int pageSize, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // One snapshot for the count and the page, whatever other instances store meanwhile.
        await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken);
        var events = await EventListing.ReadAsync(connection, transaction, page, pageSize, static (reader, i) => reader.GetDateTime(i), cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return events;
    }
}
