using System.Data.Common;
using System.Globalization;

namespace Orvo.ContentService.Storage;

/// <summary>
/// The migration runner both stores share: the schema's version is the highest in <c>schema_version</c>, and the
/// migrations after it run in order, each recorded, inside the caller's transaction (which takes the store's lock).
/// </summary>
internal static class SchemaMigrations
{
    public const string CreateVersionTable = "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL);";

    /// <summary>Runs the migrations newer than the recorded version; returns the version reached.</summary>
    public static async Task<int> RunAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<string> migrations,
        CancellationToken cancellationToken)
    {
        var version = Convert.ToInt32(await ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version;", cancellationToken), CultureInfo.InvariantCulture);
        for (var next = version + 1; next <= migrations.Count; next++)
        {
            await using (var migration = Command(connection, transaction, migrations[next - 1]))
                await migration.ExecuteNonQueryAsync(cancellationToken);

            await using var record = Command(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version);");
            var parameter = record.CreateParameter();
            parameter.ParameterName = "@version";
            parameter.Value = next;
            record.Parameters.Add(parameter);
            await record.ExecuteNonQueryAsync(cancellationToken);
            version = next;
        }

        return version;
    }

    private static DbCommand Command(DbConnection connection, DbTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        return await command.ExecuteScalarAsync(cancellationToken);
    }
}
