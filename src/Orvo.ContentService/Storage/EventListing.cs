using System.Data.Common;
using Orvo.ContentService.Contracts;
using System.Globalization;

namespace Orvo.ContentService.Storage;

/// <summary>
/// The stored events, newest first, one page at a time: the listing both stores share, on the caller's connection
/// and read transaction (one snapshot for the count and the page). Only how a store keeps its times differs.
/// </summary>
internal static class EventListing
{
    public static async Task<StoredEventPage> ReadAsync(DbConnection connection, DbTransaction transaction, int page, int pageSize,
        Func<DbDataReader, int, DateTime> readTime, CancellationToken cancellationToken)
    {
        long total;
        await using (var count = Command(connection, transaction, "SELECT COUNT(*) FROM analytics_events;"))
            total = Convert.ToInt64(await count.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);

        var events = new List<StoredEvent>();
        await using (var command = Command(connection, transaction,
            "SELECT id, bundle_id, name, received_at, client_event_id FROM analytics_events ORDER BY id DESC LIMIT @take OFFSET @skip;",
            ("@take", pageSize), ("@skip", (long)(page - 1) * pageSize)))
        {
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                events.Add(new StoredEvent
                {
                    Id = reader.GetInt64(0), BundleId = reader.GetInt64(1), Name = reader.GetString(2), ReceivedAt = readTime(reader, 3),
                    EventId = TextOrNull(reader, 4),
                });
        }

        if (events.Count > 0)
        {
            // The page is a run of neighbouring ids: every event between its lowest and highest id is on it, so one
            // range query fetches all their entries.
            var byId = events.ToDictionary(e => e.Id);
            await using var command = Command(connection, transaction,
                "SELECT event_id, name, value FROM analytics_event_data WHERE event_id BETWEEN @low AND @high ORDER BY event_id, position;",
                ("@low", events[^1].Id), ("@high", events[0].Id));
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                byId[reader.GetInt64(0)].Data.Add(new DataInfo { Name = reader.GetString(1), Value = TextOrNull(reader, 2) });
        }

        return new StoredEventPage { Page = page, PageSize = pageSize, TotalCount = total, Events = events };
    }

    private static DbCommand Command(DbConnection connection, DbTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    private static string? TextOrNull(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
