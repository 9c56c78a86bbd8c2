/*
 * Reproduces two writers whose commit order is the reverse of their id order, and checks that the
 * dashboard counts both events. A raw connection plays the second instance: it draws an event id
 * in an open transaction, the store then adds its own bundle, and only after a dashboard request
 * has begun does the raw connection write its rows and commit.
 */
using Npgsql;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Storage.Postgres;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>The dashboard's aggregates on a database that several instances fill at once.</summary>
public sealed class PostgresDashboardTests
{
    [StoreFact(OnPostgres = true)]
    public async Task A_bundle_that_drew_its_ids_before_a_later_one_is_counted_though_it_commits_after_it()
    {
        var database = "orvo_test_" + Guid.NewGuid().ToString("N");
        await PostgresServer.ExecuteAsync($"CREATE DATABASE {database};");
        var connectionString = PostgresServer.For(database);
        await using var store = new PostgresContentStore(connectionString);
        await store.MigrateAsync(CancellationToken.None);
        var day = new DateOnly(2021, 6, 7);
        var at = day.ToDateTime(new TimeOnly(10, 0), DateTimeKind.Utc);

        // Another instance's bundle: its id drawn, its rows not yet written.
        await using var slow = new NpgsqlConnection(connectionString);
        await slow.OpenAsync();
        await using var transaction = await slow.BeginTransactionAsync();
        // A sequence advances at once, outside transaction rules, so the event the store adds next
        // gets a higher id while this one still has no row.
        await using var draw = new NpgsqlCommand("SELECT nextval(pg_get_serial_sequence('analytics_events', 'id'));", slow, transaction);
        var earlier = (long)(await draw.ExecuteScalarAsync())!;

        CustomEventRequest Scan() => new() { Name = "marker_scanned", Data = [new DataInfo { Name = "markerId", Value = "1" }] };
        await store.AddEventBundleAsync([Scan()], at, long.MaxValue, CancellationToken.None);
        // Not awaited here: the commit that lets it finish comes further down in this same method.
        var report = store.GetDashboardAsync(day, day, CancellationToken.None);
        await Task.Delay(300);
        Assert.False(report.IsCompleted);   // it waits for the bundle holding the earlier id

        // The event takes the id drawn earlier; the bundle's id is set by hand, far above those
        // the sequence reaches here.
        await using (var write = new NpgsqlCommand(
            """
            INSERT INTO analytics_bundles (id, received_at) VALUES (1000000, @at);
            INSERT INTO analytics_events (id, bundle_id, name, received_at) VALUES (@id, 1000000, 'marker_scanned', @at);
            INSERT INTO analytics_facts (event_id, day, kind, marker_id) VALUES (@id, @day, 2, 1);
            """, slow, transaction) { Parameters = { new("at", at), new("id", earlier), new("day", day) } })
            await write.ExecuteNonQueryAsync();
        await transaction.CommitAsync();

        Assert.Equal(2, Assert.Single((await report).Scans).Scans);
        // Asking again shows the total stays 2, with neither scan lost or counted twice.
        Assert.Equal(2, Assert.Single((await store.GetDashboardAsync(day, day, CancellationToken.None)).Scans).Scans);
    }
}
