using Npgsql;
using NpgsqlTypes;
using Orvo.ContentService.Contracts;

namespace Orvo.ContentService.Storage.Postgres;

public sealed partial class PostgresContentStore
{
    public async Task<EventBundleOutcome> AddEventBundleAsync(IReadOnlyList<CustomEventRequest> events, DateTime receivedAt,
        long storageLimitBytes, CancellationToken cancellationToken)
    {
        // Another instance may store one of the bundle's ids between our look and our COPY; the COPY then fails on
        // the unique index and the bundle is tried again, now finding that id stored.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await TryAddEventBundleAsync(events, receivedAt.ToUniversalTime(), storageLimitBytes, cancellationToken);
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && attempt < 5)
            {
            }
        }
    }

    private async Task<EventBundleOutcome> TryAddEventBundleAsync(IReadOnlyList<CustomEventRequest> events, DateTime received,
        long storageLimitBytes, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);

        var fresh = await FreshEventsAsync(connection, transaction, events, cancellationToken);
        var alreadyStored = events.Count - fresh.Count;
        if (fresh.Count == 0)
            return new EventBundleOutcome(0, alreadyStored, false);

        await using var insertBundle = Command(connection, transaction, "INSERT INTO analytics_bundles (received_at) VALUES (@received) RETURNING id;");
        insertBundle.Parameters.AddWithValue("received", received);
        var bundleId = (long)(await insertBundle.ExecuteScalarAsync(cancellationToken))!;

        // The event ids are drawn up front, in bundle order, so both tables go in by binary COPY: one round trip
        // per table whatever the bundle's size.
        var ids = new long[fresh.Count];
        await using (var draw = Command(connection, transaction,
            "SELECT nextval(pg_get_serial_sequence('analytics_events', 'id')) FROM generate_series(1, @count);"))
        {
            draw.Parameters.AddWithValue("count", fresh.Count);
            await using var reader = await draw.ExecuteReaderAsync(cancellationToken);
            for (var i = 0; await reader.ReadAsync(cancellationToken); i++)
                ids[i] = reader.GetInt64(0);
        }
        Array.Sort(ids);

        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY analytics_events (id, bundle_id, name, received_at, client_event_id) FROM STDIN (FORMAT BINARY)", cancellationToken))
        {
            for (var i = 0; i < fresh.Count; i++)
            {
                await copy.StartRowAsync(cancellationToken);
                await copy.WriteAsync(ids[i], NpgsqlDbType.Bigint, cancellationToken);
                await copy.WriteAsync(bundleId, NpgsqlDbType.Bigint, cancellationToken);
                await copy.WriteAsync(fresh[i].Name!, NpgsqlDbType.Text, cancellationToken);
                await copy.WriteAsync(received, NpgsqlDbType.TimestampTz, cancellationToken);
                await WriteTextOrNullAsync(copy, fresh[i].EventId, cancellationToken);
            }
            await copy.CompleteAsync(cancellationToken);
        }

        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY analytics_event_data (event_id, position, name, value) FROM STDIN (FORMAT BINARY)", cancellationToken))
        {
            for (var i = 0; i < fresh.Count; i++)
            {
                var data = fresh[i].Data ?? [];
                for (var position = 0; position < data.Count; position++)
                {
                    await copy.StartRowAsync(cancellationToken);
                    await copy.WriteAsync(ids[i], NpgsqlDbType.Bigint, cancellationToken);
                    await copy.WriteAsync(position, NpgsqlDbType.Integer, cancellationToken);
                    await copy.WriteAsync(data[position]!.Name!, NpgsqlDbType.Text, cancellationToken);
                    await WriteTextOrNullAsync(copy, data[position]!.Value, cancellationToken);
                }
            }
            await copy.CompleteAsync(cancellationToken);
        }
        await using (var facts = Command(connection, transaction, PostgresSchema.DeriveBundleFacts))
        {
            facts.Parameters.AddWithValue("bundle", bundleId);
            facts.Parameters.AddWithValue("first", ids[0]);
            facts.Parameters.AddWithValue("last", ids[^1]);
            await facts.ExecuteNonQueryAsync(cancellationToken);
        }
        // The running total is one row, updated last: concurrent bundles queue on its lock only from their update to
        // their commit. A bundle that would pass the limit is dropped whole with its transaction.
        await using (var reserve = Command(connection, transaction,
            "UPDATE analytics_storage SET size_bytes = size_bytes + @bytes WHERE id = 1 AND size_bytes + @bytes <= @limit;"))
        {
            reserve.Parameters.AddWithValue("bytes", fresh.Sum(EventBundleSize.Of));
            reserve.Parameters.AddWithValue("limit", storageLimitBytes);
            if (await reserve.ExecuteNonQueryAsync(cancellationToken) == 0)
                return EventBundleOutcome.Full;
        }
        await transaction.CommitAsync(cancellationToken);
        return new EventBundleOutcome(fresh.Count, alreadyStored, false);
    }

    /// <summary>The bundle's events less those whose id is stored already or came earlier in the bundle.</summary>
    private static async Task<List<CustomEventRequest>> FreshEventsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction,
        IReadOnlyList<CustomEventRequest> events, CancellationToken cancellationToken)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var clientIds = events.Where(e => e.EventId is not null).Select(e => e.EventId!).Distinct().ToArray();
        if (clientIds.Length > 0)
        {
            await using var known = Command(connection, transaction,
                "SELECT client_event_id FROM analytics_events WHERE client_event_id = ANY(@ids);");
            known.Parameters.AddWithValue("ids", clientIds);
            await using var reader = await known.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                seen.Add(reader.GetString(0));
        }
        return events.Where(e => e.EventId is null || seen.Add(e.EventId)).ToList();
    }

    private static async Task WriteTextOrNullAsync(NpgsqlBinaryImporter copy, string? text, CancellationToken cancellationToken)
    {
        if (text is null)
            await copy.WriteNullAsync(cancellationToken);
        else
            await copy.WriteAsync(text, NpgsqlDbType.Text, cancellationToken);
    }

    public async Task<StoredEventPage> ListEventsAsync(int page, int pageSize, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // One snapshot for the count and the page, whatever other instances store meanwhile.
        await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken);
        var total = (long)(await ScalarAsync(connection, transaction, "SELECT COUNT(*) FROM analytics_events;", cancellationToken))!;

        var events = new List<StoredEvent>();
        await using (var command = Command(connection, transaction,
            "SELECT id, bundle_id, name, received_at, client_event_id FROM analytics_events ORDER BY id DESC LIMIT @take OFFSET @skip;"))
        {
            command.Parameters.AddWithValue("take", pageSize);
            command.Parameters.AddWithValue("skip", (long)(page - 1) * pageSize);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                events.Add(new StoredEvent
                {
                    Id = reader.GetInt64(0), BundleId = reader.GetInt64(1), Name = reader.GetString(2), ReceivedAt = reader.GetDateTime(3),
                    EventId = TextOrNull(reader, 4),
                });
        }

        if (events.Count > 0)
        {
            var byId = events.ToDictionary(e => e.Id);
            await using var command = Command(connection, transaction,
                "SELECT event_id, name, value FROM analytics_event_data WHERE event_id = ANY(@ids) ORDER BY event_id, position;");
            command.Parameters.AddWithValue("ids", byId.Keys.ToArray());
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                byId[reader.GetInt64(0)].Data.Add(new DataInfo { Name = reader.GetString(1), Value = TextOrNull(reader, 2) });
        }
        await transaction.CommitAsync(cancellationToken);
        return new StoredEventPage { Page = page, PageSize = pageSize, TotalCount = total, Events = events };
    }
}
