/*
 * Fills a new PostgreSQL database with 12,000 events through the store itself, without a service,
 * then checks that the store ran one analysis on its own and that the planner's row estimate
 * followed.
 */
using Npgsql;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Storage.Postgres;
using System.Globalization;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>The analytics tables' statistics follow a store that fills faster than autovacuum looks.</summary>
public sealed class PostgresStatisticsTests
{
    /// <summary>
    /// The class has no PostgreSQL fixture to be recognised by, so OnPostgres tells the discoverer
    /// to skip the test when no server is configured.
    /// </summary>
    [StoreFact(OnPostgres = true)]
    public async Task A_fresh_store_filled_with_events_is_analysed_as_it_grows_and_its_plans_see_its_size()
    {
        var database = "orvo_test_" + Guid.NewGuid().ToString("N");
        await PostgresServer.ExecuteAsync($"CREATE DATABASE {database};");
        var connectionString = PostgresServer.For(database);
        await using var store = new PostgresContentStore(connectionString);
        await store.MigrateAsync(CancellationToken.None);

        var stored = 0;
        for (var bundle = 0; bundle < 12; bundle++)
        {
            // The bundle number in the event id, as in "3-17", keeps ids distinct across bundles,
            // so none is taken for a repeat.
            var events = Enumerable.Range(0, 1_000).Select(i => new CustomEventRequest
            {
                Name = "marker_scanned",
                EventId = $"{bundle}-{i}",
                Data = [new DataInfo { Name = "markerId", Value = "1" }, new DataInfo { Name = "userid", Value = "u" }],
            }).ToList();
            stored += (await store.AddEventBundleAsync(events, DateTime.UtcNow, long.MaxValue, CancellationToken.None)).Stored;
        }

        Assert.Equal(12_000, stored);
        Assert.NotNull(store.Analyses.Last);
        // The analysis is a task of its own; awaiting it ensures that pg_class is read after it
        // has ended.
        await store.Analyses.Last!;
        Assert.Equal(1, store.Analyses.Count);   // at 10,000 events; the next at twice the events stored then

        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var tuples = new NpgsqlCommand("SELECT reltuples FROM pg_class WHERE relname = 'analytics_events';", connection);
        // ANALYZE leaves its row estimate in reltuples. More bundles may arrive while it runs, so
        // any value from 10,000 to 12,000 is right.
        Assert.InRange(Convert.ToDouble(await tuples.ExecuteScalarAsync(), CultureInfo.InvariantCulture), 10_000, 12_000);
    }
}
