using Microsoft.Data.Sqlite;
using Orvo.ContentService.Contracts;
using System.Globalization;

namespace Orvo.ContentService.Storage.Sqlite;

public sealed partial class SqliteContentStore
{
    public async Task<EventBundleOutcome> AddEventBundleAsync(IReadOnlyList<CustomEventRequest> events, DateTime receivedAt,
        long storageLimitBytes, CancellationToken cancellationToken)
    {
        var received = ToText(receivedAt);
        await using var connection = await OpenAsync(cancellationToken);
        // BEGIN IMMEDIATE: the size check and the inserts see no other writer in between.
        await using var transaction = connection.BeginTransaction(deferred: false);

        var storedBytes = Convert.ToInt64(await ScalarAsync(connection, transaction,
            "SELECT size_bytes FROM analytics_storage WHERE id = 1;", cancellationToken), CultureInfo.InvariantCulture);
        var bundleId = await InsertAsync(connection, transaction,
            "INSERT INTO analytics_bundles (received_at) VALUES ($received) RETURNING id;",
            cancellationToken, ("$received", received));

        // One prepared command per table, re-run with new values: bundles may hold many events. An id stored
        // before returns no row, and its event is skipped.
        await using var insertEvent = Command(connection, transaction,
            "INSERT INTO analytics_events (bundle_id, name, received_at, client_event_id) VALUES ($bundle, $name, $received, $eventId) " +
            "ON CONFLICT (client_event_id) DO NOTHING RETURNING id;");
        insertEvent.Parameters.AddWithValue("$bundle", bundleId);
        insertEvent.Parameters.AddWithValue("$received", received);
        var eventName = insertEvent.Parameters.Add("$name", SqliteType.Text);
        var eventId = insertEvent.Parameters.Add("$eventId", SqliteType.Text);

        await using var insertEntry = Command(connection, transaction,
            "INSERT INTO analytics_event_data (event_id, position, name, value) VALUES ($event, $position, $name, $value);");
        var entryEvent = insertEntry.Parameters.Add("$event", SqliteType.Integer);
        var entryPosition = insertEntry.Parameters.Add("$position", SqliteType.Integer);
        var entryName = insertEntry.Parameters.Add("$name", SqliteType.Text);
        var entryValue = insertEntry.Parameters.Add("$value", SqliteType.Text);

        int stored = 0, alreadyStored = 0;
        long bundleBytes = 0, firstId = 0, lastId = 0;
        foreach (var analyticsEvent in events)
        {
            eventName.Value = analyticsEvent.Name;
            eventId.Value = (object?)analyticsEvent.EventId ?? DBNull.Value;
            if (await insertEvent.ExecuteScalarAsync(cancellationToken) is not { } id)
            {
                alreadyStored++;
                continue;
            }

            stored++;
            bundleBytes += EventBundleSize.Sqlite.Of(analyticsEvent);
            lastId = Convert.ToInt64(id, CultureInfo.InvariantCulture);
            firstId = stored == 1 ? lastId : firstId;
            entryEvent.Value = lastId;
            var data = analyticsEvent.Data ?? [];
            for (var position = 0; position < data.Count; position++)
            {
                entryPosition.Value = position;
                entryName.Value = data[position]!.Name;
                entryValue.Value = (object?)data[position]!.Value ?? DBNull.Value;
                await insertEntry.ExecuteNonQueryAsync(cancellationToken);
            }
        }

        // Nothing new, or more than the store may hold: the transaction is dropped whole.
        if (stored > 0 && storedBytes + bundleBytes > storageLimitBytes)
            return EventBundleOutcome.Full;
        if (stored == 0)
            return new EventBundleOutcome(0, alreadyStored, false);

        await using (var facts = Command(connection, transaction, SqliteSchema.DeriveBundleFacts))
        {
            facts.Parameters.AddWithValue("@bundle", bundleId);
            facts.Parameters.AddWithValue("@first", firstId);
            facts.Parameters.AddWithValue("@last", lastId);
            await facts.ExecuteNonQueryAsync(cancellationToken);
        }
        await using (var size = Command(connection, transaction,
            "UPDATE analytics_bundles SET size_bytes = $size WHERE id = $bundle; " +
            "UPDATE analytics_storage SET size_bytes = size_bytes + $size WHERE id = 1;"))
        {
            size.Parameters.AddWithValue("$size", bundleBytes);
            size.Parameters.AddWithValue("$bundle", bundleId);
            await size.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        DashboardAggregates.Stored();
        return new EventBundleOutcome(stored, alreadyStored, false);
    }

    public async Task<StoredEventPage> ListEventsAsync(int page, int pageSize, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = connection.BeginTransaction(deferred: true);
        var events = await EventListing.ReadAsync(connection, transaction, page, pageSize, static (reader, i) => FromText(reader.GetString(i)), cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return events;
    }
}
