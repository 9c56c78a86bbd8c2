using Npgsql;
using NpgsqlTypes;
using Orvo.ContentService.Contracts;

namespace Orvo.ContentService.Storage.Postgres;

public sealed partial class PostgresContentStore
{
    public async Task<int> AddEventBundleAsync(IReadOnlyList<CustomEventRequest> events, DateTime receivedAt, CancellationToken cancellationToken)
    {
        var received = receivedAt.ToUniversalTime();
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);

        await using var insertBundle = Command(connection, transaction, "INSERT INTO analytics_bundles (received_at) VALUES (@received) RETURNING id;");
        insertBundle.Parameters.AddWithValue("received", received);
        var bundleId = (long)(await insertBundle.ExecuteScalarAsync(cancellationToken))!;

        // The event ids are drawn up front, in bundle order, so both tables go in by binary COPY: one round trip
        // per table whatever the bundle's size.
        var ids = new long[events.Count];
        await using (var draw = Command(connection, transaction,
            "SELECT nextval(pg_get_serial_sequence('analytics_events', 'id')) FROM generate_series(1, @count);"))
        {
            draw.Parameters.AddWithValue("count", events.Count);
            await using var reader = await draw.ExecuteReaderAsync(cancellationToken);
            for (var i = 0; await reader.ReadAsync(cancellationToken); i++)
                ids[i] = reader.GetInt64(0);
        }
        Array.Sort(ids);

        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY analytics_events (id, bundle_id, name, received_at) FROM STDIN (FORMAT BINARY)", cancellationToken))
        {
            for (var i = 0; i < events.Count; i++)
            {
                await copy.StartRowAsync(cancellationToken);
                await copy.WriteAsync(ids[i], NpgsqlDbType.Bigint, cancellationToken);
                await copy.WriteAsync(bundleId, NpgsqlDbType.Bigint, cancellationToken);
                await copy.WriteAsync(events[i].Name!, NpgsqlDbType.Text, cancellationToken);
                await copy.WriteAsync(received, NpgsqlDbType.TimestampTz, cancellationToken);
            }
            await copy.CompleteAsync(cancellationToken);
        }

        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY analytics_event_data (event_id, position, name, value) FROM STDIN (FORMAT BINARY)", cancellationToken))
        {
            for (var i = 0; i < events.Count; i++)
            {
                var data = events[i].Data ?? [];
                for (var position = 0; position < data.Count; position++)
                {
                    await copy.StartRowAsync(cancellationToken);
                    await copy.WriteAsync(ids[i], NpgsqlDbType.Bigint, cancellationToken);
                    await copy.WriteAsync(position, NpgsqlDbType.Integer, cancellationToken);
                    await copy.WriteAsync(data[position]!.Name!, NpgsqlDbType.Text, cancellationToken);
                    if (data[position]!.Value is { } value)
                        await copy.WriteAsync(value, NpgsqlDbType.Text, cancellationToken);
                    else
                        await copy.WriteNullAsync(cancellationToken);
                }
            }
            await copy.CompleteAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return events.Count;
    }

    public async Task<StoredEventPage> ListEventsAsync(int page, int pageSize, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // One snapshot for the count and the page, whatever other instances store meanwhile.
        await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken);
        var total = (long)(await ScalarAsync(connection, transaction, "SELECT COUNT(*) FROM analytics_events;", cancellationToken))!;

        var events = new List<StoredEvent>();
        await using (var command = Command(connection, transaction,
            "SELECT id, bundle_id, name, received_at FROM analytics_events ORDER BY id DESC LIMIT @take OFFSET @skip;"))
        {
            command.Parameters.AddWithValue("take", pageSize);
            command.Parameters.AddWithValue("skip", (long)(page - 1) * pageSize);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                events.Add(new StoredEvent
                {
                    Id = reader.GetInt64(0), BundleId = reader.GetInt64(1), Name = reader.GetString(2), ReceivedAt = reader.GetDateTime(3),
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
