using System.Data.Common;
using System.Globalization;

namespace Orvo.ContentService.Storage.Sqlite;

public sealed partial class SqliteContentStore
{
    // Days are stored as yyyy-MM-dd text, which sorts and compares in day order.
    private static readonly DashboardQueries Dashboard = new(
        day => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        (reader, ordinal) => DateOnly.ParseExact(reader.GetString(ordinal), "yyyy-MM-dd", CultureInfo.InvariantCulture));

    public Task<DashboardReport> GetDashboardAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken) =>
        Dashboard.ReportAsync(async () => (DbConnection)await OpenAsync(cancellationToken), from, to, cancellationToken);
}
