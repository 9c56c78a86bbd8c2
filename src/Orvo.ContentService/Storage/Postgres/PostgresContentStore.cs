using Npgsql;

namespace Orvo.ContentService.Storage.Postgres;

/// <summary>
/// The content store on a PostgreSQL database, for several service instances over one shared database. Plain
/// parameterised SQL on connections from the data source's pool, one per operation; times are timestamptz in UTC.
/// </summary>
public sealed partial class PostgresContentStore : IContentStore, IAsyncDisposable
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly StatisticsKeeper _statistics;

    public PostgresContentStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        _dataSource = NpgsqlDataSource.Create(connectionString);
        _statistics = new StatisticsKeeper(_dataSource);
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        Location = $"PostgreSQL {settings.Host}:{settings.Port}/{settings.Database}";
    }

    public string Location { get; }

    /// <summary>Times this instance has analysed the analytics tables, and the last analysis.</summary>
    internal (int Count, Task? Last) Analyses => (_statistics.Analyses, _statistics.LastAnalysis);

    public async Task<int> MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Instances that start together queue here; the first migrates, the others then find the schema current.
        // The lock ends with the transaction, so a crashed instance never leaves it held.
        await ExecuteAsync(connection, transaction, $"SELECT pg_advisory_xact_lock({PostgresSchema.MigrationLock});", cancellationToken);
        await ExecuteAsync(connection, transaction, SchemaMigrations.CreateVersionTable, cancellationToken);
        var version = await SchemaMigrations.RunAsync(connection, transaction, PostgresSchema.Migrations, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        // Facts stored before the aggregates existed, or by a release without them, are taken in in the background.
        DashboardAggregates.Stored();
        return version;
    }

    public async Task<bool> IsEmptyAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        var any = await ScalarAsync(connection, null,
            "SELECT EXISTS (SELECT 1 FROM markers) OR EXISTS (SELECT 1 FROM videos) OR EXISTS (SELECT 1 FROM targets);",
            cancellationToken);
        // EXISTS gives true or false and never NULL, so the cast to bool holds.
        return !(bool)any!;
    }

    public async Task PingAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await ScalarAsync(connection, null, "SELECT 1;", cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        if (_dashboard is not null)
            await _dashboard.DisposeAsync();
        if (_listener is not null)
            await _listener.DisposeAsync();
        await _dataSource.DisposeAsync();
    }

    private static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql) =>
        new(sql, connection, transaction);

    private static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Gives the first column of the first row, or null when the query returns no row.
    /// </summary>
    private static async Task<object?> ScalarAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        return await command.ExecuteScalarAsync(cancellationToken);
    }

    private static string? TextOrNull(NpgsqlDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
