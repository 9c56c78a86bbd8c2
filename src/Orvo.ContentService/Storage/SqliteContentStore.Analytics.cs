/*
 * Stores bundles of analytics events and reads them back in pages, newest id first. A write adds
 * the bundle row, then a row for an event, then the rows of that event's data, with the generated
 * ids linking the three levels. A read collects the page's events first and attaches their data
 * through a second query. Both paths work inside a transaction of their own, so a bundle is stored
 * whole or not at all.
 */
using Microsoft.Data.Sqlite;
using Orvo.ContentService.Contracts;

namespace Orvo.ContentService.Storage;

public sealed partial class SqliteContentStore
{
    /// <summary>
    /// Returns the number of events handed in, once they are committed. An empty list still leaves
    /// a bundle row and gives 0; an exception or cancellation before the commit leaves nothing, as
    /// disposing the transaction rolls it back.
    /// </summary>
    public async Task<int> AddEventBundleAsync(IReadOnlyList<CustomEventRequest> events, DateTime receivedAt, CancellationToken cancellationToken)
    {
        var received = ToText(receivedAt);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = connection.BeginTransaction(deferred: false);

        var bundleId = await InsertAsync(connection, transaction,
            "INSERT INTO analytics_bundles (received_at) VALUES ($received) RETURNING id;",
            cancellationToken, ("$received", received));

        // One prepared command per table, re-run with new values: bundles may hold many events.
        await using var insertEvent = Command(connection, transaction,
            "INSERT INTO analytics_events (bundle_id, name, received_at) VALUES ($bundle, $name, $received) RETURNING id;");
        insertEvent.Parameters.AddWithValue("$bundle", bundleId);
        insertEvent.Parameters.AddWithValue("$received", received);
        // The bundle id and time stay fixed for the command; the name is the one value that
        // changes from event to event.
        var eventName = insertEvent.Parameters.Add("$name", SqliteType.Text);

        await using var insertEntry = Command(connection, transaction,
            "INSERT INTO analytics_event_data (event_id, position, name, value) VALUES ($event, $position, $name, $value);");
        var entryEvent = insertEntry.Parameters.Add("$event", SqliteType.Integer);
        var entryPosition = insertEntry.Parameters.Add("$position", SqliteType.Integer);
        var entryName = insertEntry.Parameters.Add("$name", SqliteType.Text);
        var entryValue = insertEntry.Parameters.Add("$value", SqliteType.Text);

        foreach (var analyticsEvent in events)
        {
            eventName.Value = analyticsEvent.Name;
            // The event goes in before its entries because they need the id that RETURNING yields.
            entryEvent.Value = Convert.ToInt64(await insertEvent.ExecuteScalarAsync(cancellationToken));
            // An event without data counts as one with an empty list and gets no entry rows.
            var data = analyticsEvent.Data ?? [];
            for (var position = 0; position < data.Count; position++)
            {
                // Positions start at 0 in list order, which is what lets the listing restore that
                // order.
                entryPosition.Value = position;
                entryName.Value = data[position]!.Name;
                // The driver rejects a parameter whose value is a plain null, so a missing value
                // is sent as DBNull.
                entryValue.Value = (object?)data[position]!.Value ?? DBNull.Value;
                await insertEntry.ExecuteNonQueryAsync(cancellationToken);
            }
        }
        await transaction.CommitAsync(cancellationToken);
        return events.Count;
    }

    public async Task<StoredEventPage> ListEventsAsync(int page, int pageSize, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // One read transaction, so the count and the page come from the same snapshot.
        await using var transaction = connection.BeginTransaction(deferred: true);
        // Counts the stored events, not those on the page, so a page past the end still reports
        // the full total.
        var total = Convert.ToInt64(await ScalarAsync(connection, transaction, "SELECT COUNT(*) FROM analytics_events;", cancellationToken));

        var events = new List<StoredEvent>();
        await using (var command = Command(connection, transaction,
            "SELECT id, bundle_id, name, received_at FROM analytics_events ORDER BY id DESC LIMIT $take OFFSET $skip;"))
        {
            command.Parameters.AddWithValue("$take", pageSize);
            // Pages count from 1: page 3 with 50 per page skips (3 - 1) * 50 = 100 rows. The cast
            // comes before the multiplication, so a high page number does not overflow an int.
            command.Parameters.AddWithValue("$skip", (long)(page - 1) * pageSize);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                events.Add(new StoredEvent
                {
                    Id = reader.GetInt64(0), BundleId = reader.GetInt64(1), Name = reader.GetString(2),
                    ReceivedAt = FromText(reader.GetString(3)),
                });
        }

        // An empty page has no first or last event to take the range from.
        if (events.Count > 0)
        {
            // The page is a contiguous run of ids, so one range query fetches all their entries.
            var byId = events.ToDictionary(e => e.Id);
            await using var command = Command(connection, transaction,
                "SELECT event_id, name, value FROM analytics_event_data WHERE event_id BETWEEN $low AND $high ORDER BY event_id, position;");
            // Events are in descending id order, so the last one has the lowest id: a page running
            // from 120 down to 101 asks for 101 to 120.
            command.Parameters.AddWithValue("$low", events[^1].Id);
            command.Parameters.AddWithValue("$high", events[0].Id);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            // The look-up throws on an unknown id. It relies on the shared snapshot and on the
            // page skipping no stored event between its ends.
            while (await reader.ReadAsync(cancellationToken))
                byId[reader.GetInt64(0)].Data.Add(new DataInfo { Name = reader.GetString(1), Value = TextOrNull(reader, 2) });
        }
        await transaction.CommitAsync(cancellationToken);
        return new StoredEventPage { Page = page, PageSize = pageSize, TotalCount = total, Events = events };
    }
}
