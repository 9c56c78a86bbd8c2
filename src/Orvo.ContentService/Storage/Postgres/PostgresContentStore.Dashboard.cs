using System.Data.Common;
using Npgsql;

namespace Orvo.ContentService.Storage.Postgres;

public sealed partial class PostgresContentStore
{
    private static readonly DashboardQueries Dashboard = new(day => day, (reader, ordinal) => reader.GetFieldValue<DateOnly>(ordinal));

    private static readonly DashboardSql Aggregated =
        DashboardAggregatesSql.Answer(share => $"floor({share} * {DashboardAggregatesSql.ShareBuckets})::integer");

    private const string EventIds = "pg_get_serial_sequence('analytics_events', 'id')::regclass";

    /// <summary>How long a refresh waits for the bundles that hold event ids to end.</summary>
    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(5);

    private DashboardRefresher? _dashboard;

    private DashboardRefresher DashboardAggregates => LazyInitializer.EnsureInitialized(ref _dashboard, () => new DashboardRefresher(
        async cancellationToken => await _dataSource.OpenConnectionAsync(cancellationToken),
        (connection, cancellationToken) => SettledEventIdAsync((NpgsqlConnection)connection, cancellationToken),
        "SELECT event_id FROM dashboard_watermark WHERE id = 1 FOR UPDATE;",
        day => day, (reader, ordinal) => reader.GetFieldValue<DateOnly>(ordinal)));

    /// <summary>
    /// The event ids drawn so far (or stored with an id of their own, by an older release), once every transaction
    /// that drew one of them has ended. Bundles draw their ids
    /// before they insert and commit in any order, so a newer id may be stored while an older one is still coming;
    /// drawing an id holds a lock on the id sequence to the transaction's end, and those holders are waited for.
    /// Null when one of them is still running after <see cref="SettleTime"/>.
    /// </summary>
    private static async Task<long?> SettledEventIdAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        await using (var drawn = new NpgsqlCommand($"SELECT GREATEST(COALESCE(pg_sequence_last_value({EventIds}), 0), COALESCE((SELECT MAX(event_id) FROM analytics_facts), 0));", connection))
        {
            var upTo = (long)(await drawn.ExecuteScalarAsync(cancellationToken))!;
            const string Holders =
                $"""
                FROM pg_locks WHERE locktype = 'relation' AND relation = {EventIds} AND pid <> pg_backend_pid()
                      AND database = (SELECT oid FROM pg_database WHERE datname = current_database())
                """;
            string[] holders;
            await using (var list = new NpgsqlCommand($"SELECT COALESCE(array_agg(virtualtransaction), '{{}}') {Holders};", connection))
                holders = (string[])(await list.ExecuteScalarAsync(cancellationToken))!;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            await using var running = new NpgsqlCommand($"SELECT EXISTS (SELECT 1 {Holders} AND virtualtransaction = ANY($1));", connection)
                { Parameters = { new() { Value = holders } } };
            while (holders.Length > 0 && (bool)(await running.ExecuteScalarAsync(cancellationToken))!)
            {
                if (waited.Elapsed > SettleTime)
                    return null;
                await Task.Delay(2, cancellationToken);
            }
            return upTo;
        }
    }

    public async Task<DashboardReport> GetDashboardAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken)
    {
        // Should a bundle hold its ids unusually long, today's answer is computed from the facts themselves.
        var sql = await DashboardAggregates.RefreshAsync(cancellationToken) ? Aggregated : DashboardQueries.FromFacts;
        return await Dashboard.ReportAsync(sql, async () => await _dataSource.OpenConnectionAsync(cancellationToken), parallel: true, from, to, cancellationToken);
    }

    /// <summary>The dashboard computed from the stored facts themselves, as before the aggregates (to compare with).</summary>
    internal Task<DashboardReport> GetDashboardFromFactsAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken) =>
        Dashboard.ReportAsync(DashboardQueries.FromFacts, async () => await _dataSource.OpenConnectionAsync(cancellationToken), parallel: true, from, to,
            cancellationToken);
}
