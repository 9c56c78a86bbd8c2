using Orvo.ContentService.Catalogue;

namespace Orvo.ContentService.Storage.Postgres;

public sealed partial class PostgresContentStore
{
    // Ids start again at 1, as they do in SQLite once its tables are empty.
    private static readonly string EmptyPublicationTables =
        $"TRUNCATE {string.Join(", ", ContentImport.PublicationTables)} RESTART IDENTITY;";

    public async Task<bool> ImportAsync(PublicationCatalogue catalogue, CancellationToken cancellationToken, bool published = false)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Instances starting together replace the publication one after the other; the later ones then find its
        // version stored and leave it.
        await ExecuteAsync(connection, transaction, $"SELECT pg_advisory_xact_lock({PostgresSchema.SeedLock});", cancellationToken);
        if (!await ContentImport.ReplaceAsync(connection, transaction, catalogue, published, DateTime.UtcNow, guid => guid, EmptyPublicationTables, cancellationToken))
            return false;
        await transaction.CommitAsync(cancellationToken);
        return true;
    }
}
