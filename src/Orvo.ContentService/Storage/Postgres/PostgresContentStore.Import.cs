using Orvo.ContentService.Catalogue;

namespace Orvo.ContentService.Storage.Postgres;

public sealed partial class PostgresContentStore
{
    public async Task ImportAsync(PublicationCatalogue catalogue, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Instances that find the database empty at the same start seed it one at a time; the later ones then find
        // the publication in place and store nothing.
        await ExecuteAsync(connection, transaction, $"SELECT pg_advisory_xact_lock({PostgresSchema.SeedLock});", cancellationToken);
        if (!(bool)(await ScalarAsync(connection, transaction, "SELECT NOT EXISTS (SELECT 1 FROM targets) AND NOT EXISTS (SELECT 1 FROM videos);", cancellationToken))!)
            return;
        await ContentImport.WriteAsync(connection, transaction, catalogue, DateTime.UtcNow, guid => guid, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }
}
