/*
 * Gives the shared store tests a PostgreSQL database under a random name, so that runs on one
 * server do not meet. The base class drives it: CreateDatabaseAsync runs before the first service
 * starts, CreateSpareAsync on demand, and DropDatabaseAsync last. The spare names are kept from
 * creation until that drop.
 */
using System.Data.Common;
using Npgsql;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;
using Orvo.ContentService.Storage.Postgres;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>
/// A database of its own on the PostgreSQL server that <see cref="PostgresServer.ConnectionString"/> names, created
/// empty and dropped at the end.
/// </summary>
public sealed class PostgresStoreFixture : StoreFixture
{
    /// <summary>
    /// The "N" format has no hyphens, so the name works unquoted in SQL; its 42 characters leave
    /// room for a spare's suffix within PostgreSQL's usual 63.
    /// </summary>
    private readonly string _database = "orvo_test_" + Guid.NewGuid().ToString("N");

    public override bool Available => PostgresServer.SkipReason is null;

    /// <summary>The connection string of this fixture's database.</summary>
    public string ConnectionString => PostgresServer.For(_database);

    private readonly List<string> _spares = [];

    public override IContentStore OpenStore() => new PostgresContentStore(ConnectionString);

    public override IReadOnlyList<string> Migrations => PostgresSchema.Migrations;

    protected override async Task<(EmbeddedContentServiceOptions, IContentStore, DbConnection)> CreateSpareAsync()
    {
        var database = _database + "_" + _spares.Count;
        // Recorded before the database is created, so the final drop covers a failed creation too;
        // IF EXISTS tolerates the gap.
        _spares.Add(database);
        await PostgresServer.ExecuteAsync($"CREATE DATABASE {database};");
        var connectionString = PostgresServer.For(database);
        return (PostgresServer.OptionsFor(connectionString), new PostgresContentStore(connectionString), new NpgsqlConnection(connectionString));
    }

    protected override async Task<EmbeddedContentServiceOptions> CreateDatabaseAsync()
    {
        await PostgresServer.ExecuteAsync($"CREATE DATABASE {_database};");
        return PostgresServer.OptionsFor(ConnectionString);
    }

    protected override async Task DropDatabaseAsync()
    {
        // Pooled connections stay open after disposal and would hold up the drop; FORCE ends
        // sessions that remain.
        NpgsqlConnection.ClearAllPools();
        foreach (var database in _spares.Append(_database))
            await PostgresServer.ExecuteAsync($"DROP DATABASE IF EXISTS {database} WITH (FORCE);");
    }
}
