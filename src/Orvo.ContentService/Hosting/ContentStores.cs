/*
 * Picks the store from the Database option and refuses settings it cannot use, so a mistake
 * surfaces when the store is made and not at a later query.
 */
using Orvo.ContentService.Storage.Sqlite;
using Orvo.ContentService.Storage;
using Orvo.ContentService.Storage.Postgres;

namespace Orvo.ContentService.Hosting;

/// <summary>Makes the content store the configuration names.</summary>
public static class ContentStores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static IContentStore Create(ContentServiceOptions options, ContentServicePaths paths)
    {
        // Blank means SQLite; otherwise case and outer spaces do not count, so " Postgres " works.
        var database = string.IsNullOrWhiteSpace(options.Database) ? Sqlite : options.Database.Trim();
        if (database.Equals(Sqlite, StringComparison.OrdinalIgnoreCase))
            return new SqliteContentStore(paths.DatabasePath);
        // A misspelt name throws; falling back to SQLite would quietly serve from another
        // database.
        if (!database.Equals(Postgres, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException(
                $"ContentServiceOptions:Database is \"{database}\"; it takes \"{Sqlite}\" or \"{Postgres}\".");
        if (string.IsNullOrWhiteSpace(options.ConnectionString))
            throw new InvalidOperationException("ContentServiceOptions:Database is \"postgres\" but ContentServiceOptions:ConnectionString is empty.");
        return new PostgresContentStore(options.ConnectionString);
    }
}
