/*
 * Gives the store tests SQLite databases in a temporary folder of the fixture's own. StoreFixture
 * calls CreateDatabaseAsync before it starts the service and DropDatabaseAsync after it has
 * stopped it.
 */
using Orvo.ContentService.Storage.Sqlite;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>An SQLite file in a temporary folder.</summary>
public sealed class SqliteStoreFixture : StoreFixture
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvo-store-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The service is given only the folder, as DataFolder, so this file name must match the one it
    /// uses there.
    /// </summary>
    public override IContentStore OpenStore() => new SqliteContentStore(Path.Combine(_folder, "content.db"));

    public override IReadOnlyList<string> Migrations => SqliteSchema.Migrations;

    protected override Task<(EmbeddedContentServiceOptions, IContentStore, DbConnection)> CreateSpareAsync()
    {
        // Each spare lies in a subfolder of its own under the fixture's folder, so the recursive
        // delete removes it too.
        var path = Path.Combine(_folder, "spare-" + Guid.NewGuid().ToString("N"), "content.db");
        var store = new SqliteContentStore(path);
        return Task.FromResult<(EmbeddedContentServiceOptions, IContentStore, DbConnection)>(
            (new EmbeddedContentServiceOptions { DatabasePath = path }, store, new SqliteConnection($"Data Source={path}")));
    }

    protected override Task<EmbeddedContentServiceOptions> CreateDatabaseAsync()
    {
        Directory.CreateDirectory(_folder);
        return Task.FromResult(new EmbeddedContentServiceOptions { DataFolder = _folder });
    }

    protected override Task DropDatabaseAsync()
    {
        // Pooled connections keep the files open, which would make the delete fail on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }
}
