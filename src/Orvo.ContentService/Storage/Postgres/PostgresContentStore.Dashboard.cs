/*
 * Produces the dashboard report through the shared queries, which receive a function that opens
 * connections instead of an open one; days pass both ways as DateOnly.
 */
using System.Data.Common;

namespace Orvo.ContentService.Storage.Postgres;

public sealed partial class PostgresContentStore
{
    private static readonly DashboardQueries Dashboard = new(day => day, (reader, ordinal) => reader.GetFieldValue<DateOnly>(ordinal));

    public Task<DashboardReport> GetDashboardAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken) =>
        Dashboard.ReportAsync(async () => (DbConnection)await _dataSource.OpenConnectionAsync(cancellationToken), from, to, cancellationToken);
}
