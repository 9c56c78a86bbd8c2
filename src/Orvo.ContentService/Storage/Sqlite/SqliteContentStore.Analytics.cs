using Microsoft.Data.Sqlite;
using Orvo.ContentService.Contracts;
using System.Globalization;

namespace Orvo.ContentService.Storage.Sqlite;

public sealed partial class SqliteContentStore
{
    /// <summary>Hands the bundle to the one writer; answers once the batch holding it is committed.</summary>
    public Task<EventBundleOutcome> AddEventBundleAsync(IReadOnlyList<CustomEventRequest> events, DateTime receivedAt,
        long storageLimitBytes, CancellationToken cancellationToken) =>
        _writer.AddAsync(new PendingBundle(events, receivedAt, storageLimitBytes, cancellationToken));

    /// <summary>
    /// Writes one bundle inside the writer's transaction (under the bundle's savepoint, which the writer rolls back
    /// when nothing new was stored or the store is full); returns the ids of its first and last new event.
    /// </summary>
    private static async Task<(EventBundleOutcome Outcome, long FirstEventId, long LastEventId)> WriteBundleAsync(SqliteConnection connection, SqliteTransaction transaction, PendingBundle bundle)
    {
        // The batch's statements run to its end: one client going away does not cut into the others' bundles.
        var cancellationToken = CancellationToken.None;
        var received = ToText(bundle.ReceivedAt);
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
        foreach (var analyticsEvent in bundle.Events)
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

        // Nothing new, or more than the store may hold: the writer drops the bundle's rows.
        if (stored > 0 && storedBytes + bundleBytes > bundle.StorageLimitBytes)
            return (EventBundleOutcome.Full, 0, 0);
        if (stored == 0)
            return (new EventBundleOutcome(0, alreadyStored, false), 0, 0);

        await using (var size = Command(connection, transaction,
            "UPDATE analytics_bundles SET size_bytes = $size WHERE id = $bundle; " +
            "UPDATE analytics_storage SET size_bytes = size_bytes + $size WHERE id = 1;"))
        {
            size.Parameters.AddWithValue("$size", bundleBytes);
            size.Parameters.AddWithValue("$bundle", bundleId);
            await size.ExecuteNonQueryAsync(cancellationToken);
        }
        return (new EventBundleOutcome(stored, alreadyStored, false), firstId, lastId);
    }

    /// <summary>
    /// Derives the dashboard's facts of a batch's events at once, before its commit. The writer holds the file's
    /// write lock, so the events from the batch's first id to its last are the batch's own.
    /// </summary>
    private static async Task DeriveFactsAsync(SqliteConnection connection, SqliteTransaction transaction, long firstEventId, long lastEventId)
    {
        await using var facts = Command(connection, transaction, SqliteSchema.DeriveBatchFacts);
        facts.Parameters.AddWithValue("@first", firstEventId);
        facts.Parameters.AddWithValue("@last", lastEventId);
        await facts.ExecuteNonQueryAsync();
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
