using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Orvo.ContentService.Storage.Sqlite;

/// <summary>
/// The content store on one SQLite file. Plain parameterised SQL; connections come from the driver's pool, one per
/// operation. Writers take the database lock up front (BEGIN IMMEDIATE) and wait for each other up to the command
/// timeout; analytics bundles, the one write that comes in crowds, go through one writer that stores the bundles of
/// all waiting requests in one transaction.
/// </summary>
public sealed partial class SqliteContentStore : IContentStore, IAsyncDisposable
{
    private readonly string _connectionString;
    private readonly string _createConnectionString;
    private readonly SqliteBundleWriter _writer;

    public SqliteContentStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        Location = "SQLite " + databasePath;
        // Only the migration makes the file: a database that went away later is an error, not a new empty one
        // made by whichever reader (the recognition index's reload, a request) opens it next.
        var settings = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWrite,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        };
        _connectionString = settings.ToString();
        settings.Mode = SqliteOpenMode.ReadWriteCreate;
        _createConnectionString = settings.ToString();
        _writer = new SqliteBundleWriter(OpenAsync, WriteBundleAsync, DeriveFactsAsync) { BatchStored = () => DashboardAggregates.Stored() };
    }

    /// <summary>Stops the bundle writer (bundles still waiting for it are refused, none is left half-answered) and the dashboard's background refresh.</summary>
    public async ValueTask DisposeAsync()
    {
        await _writer.DisposeAsync();
        if (_dashboard is not null)
            await _dashboard.DisposeAsync();
    }

    public string Location { get; }

    /// <summary>Analytics bundles handed to the writer since the start: their requests are under way.</summary>
    internal int BundlesReceived => _writer.Received;

    public async Task<int> MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = new SqliteConnection(_createConnectionString);
        await connection.OpenAsync(cancellationToken);
        await ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL;", cancellationToken);
        await ExecuteAsync(connection, null, SchemaMigrations.CreateVersionTable, cancellationToken);

        // Taken at once (not deferred): a second process migrating the same file waits here.
        await using var transaction = connection.BeginTransaction(deferred: false);
        var version = await SchemaMigrations.RunAsync(connection, transaction, SqliteSchema.Migrations, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        // Facts stored before the aggregates existed, or by a release without them, are taken in in the background.
        DashboardAggregates.Stored();
        return version;
    }

    public async Task<bool> IsEmptyAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var any = await ScalarAsync(connection, null,
            "SELECT EXISTS (SELECT 1 FROM markers) OR EXISTS (SELECT 1 FROM videos) OR EXISTS (SELECT 1 FROM targets);",
            cancellationToken);
        return Convert.ToInt64(any, CultureInfo.InvariantCulture) == 0;
    }

    public async Task PingAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await ScalarAsync(connection, null, "SELECT 1;", cancellationToken);
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static async Task ExecuteAsync(SqliteConnection connection, SqliteTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private static async Task<object?> ScalarAsync(SqliteConnection connection, SqliteTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        return await command.ExecuteScalarAsync(cancellationToken);
    }

    /// <summary>Runs one INSERT; returns the id it yields through RETURNING, or 0.</summary>
    private static async Task<long> InsertAsync(SqliteConnection connection, SqliteTransaction transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken) ?? 0L, CultureInfo.InvariantCulture);
    }

    // Times are stored as round-trip UTC text, which sorts in time order.
    private static string ToText(DateTime time) => time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    private static DateTime FromText(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    private static string? TextOrNull(SqliteDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    private static string MarkerKey(Guid guid) => guid.ToString("D");
}
