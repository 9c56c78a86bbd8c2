using System.Data.Common;
using System.Globalization;

namespace Orvo.ContentService.Storage.Sqlite;

public sealed partial class SqliteContentStore
{
    // Days are stored as yyyy-MM-dd text, which sorts and compares in day order.
    private static readonly DashboardQueries Dashboard = new(DayText, ReadDay);

    private static readonly DashboardSql Aggregated =
        DashboardAggregatesSql.Answer(share => $"CAST({share} * {DashboardAggregatesSql.ShareBuckets} AS INTEGER)");

    private DashboardRefresher? _dashboard;

    /// <summary>
    /// Writers take the database one at a time and ids grow with each, so every stored id below the largest is there.
    /// </summary>
    private DashboardRefresher DashboardAggregates => LazyInitializer.EnsureInitialized(ref _dashboard, () => new DashboardRefresher(
        async cancellationToken => await OpenAsync(cancellationToken),
        async (connection, cancellationToken) => Convert.ToInt64(
            await ScalarAsync((Microsoft.Data.Sqlite.SqliteConnection)connection, null, "SELECT COALESCE(MAX(event_id), 0) FROM analytics_facts;", cancellationToken),
            CultureInfo.InvariantCulture),
        "SELECT event_id FROM dashboard_watermark WHERE id = 1;",
        DayText, ReadDay));

    private static object DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static DateOnly ReadDay(DbDataReader reader, int ordinal) =>
        DateOnly.ParseExact(reader.GetString(ordinal), "yyyy-MM-dd", CultureInfo.InvariantCulture);

    // The driver runs its commands on the calling thread, so the parts run in turn on one connection: each reads a
    // few rows per day, and more connections would open files and take threads to no gain.
    public async Task<DashboardReport> GetDashboardAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken)
    {
        await DashboardAggregates.RefreshAsync(cancellationToken);
        return await Dashboard.ReportAsync(Aggregated, async () => await OpenAsync(cancellationToken), parallel: false, from, to, cancellationToken);
    }

    /// <summary>The dashboard computed from the stored facts themselves, as before the aggregates (to compare with).</summary>
    internal Task<DashboardReport> GetDashboardFromFactsAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken) =>
        Dashboard.ReportAsync(DashboardQueries.FromFacts, async () => await OpenAsync(cancellationToken), parallel: false, from, to, cancellationToken);
}
