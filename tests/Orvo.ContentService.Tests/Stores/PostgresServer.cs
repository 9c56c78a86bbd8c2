using Npgsql;
using Orvo.ContentService.Hosting;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>
/// The PostgreSQL server the tests may use: the connection string in ORVO_TEST_POSTGRES (set by .ci/run, which
/// starts a throw-away cluster with scripts/postgres-cluster). Tests that need it are skipped when it is unset,
/// except under CI, where they must run.
/// </summary>
internal static class PostgresServer
{
    public const string Variable = "ORVO_TEST_POSTGRES";

    public static string? ConnectionString { get; } = Blank(Environment.GetEnvironmentVariable(Variable));

    public static string? SkipReason =>
        ConnectionString is null && Environment.GetEnvironmentVariable("CI") != "true"
            ? $"No PostgreSQL server: set {Variable} to a connection string (eval \"$(bash scripts/postgres-cluster start)\")."
            : null;

    /// <summary>The server's connection string with another database.</summary>
    public static string For(string database) =>
        new NpgsqlConnectionStringBuilder(Required) { Database = database }.ToString();

    /// <summary>Options of a service on the database of <paramref name="connectionString"/>.</summary>
    public static EmbeddedContentServiceOptions OptionsFor(string connectionString) => new()
    {
        Settings =
        {
            [nameof(ContentServiceOptions.Database)] = ContentStores.Postgres,
            [nameof(ContentServiceOptions.ConnectionString)] = connectionString,
        },
    };

    public static async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(Required);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static string Required =>
        ConnectionString ?? throw new InvalidOperationException($"{Variable} is not set; under CI the PostgreSQL tests must run.");

    private static string? Blank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
