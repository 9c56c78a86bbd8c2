/*
 * Replaces the stored publication with a catalogue inside one write transaction, so readers see
 * either the old content or the new.
 */
using Orvo.ContentService.Catalogue;

namespace Orvo.ContentService.Storage.Sqlite;

public sealed partial class SqliteContentStore
{
    /// <summary>
    /// Connections enforce foreign keys, so the deletes must reach referencing tables before the
    /// ones they refer to; PublicationTables sets that order.
    /// </summary>
    private static readonly string EmptyPublicationTables =
        string.Concat(ContentImport.PublicationTables.Select(table => $"DELETE FROM {table};"));

    public async Task<bool> ImportAsync(PublicationCatalogue catalogue, CancellationToken cancellationToken, bool published = false)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Taken for writing at once, so instances starting together replace the publication one after the other.
        await using var transaction = connection.BeginTransaction(deferred: false);
        // On false the method leaves without a commit, and disposing the transaction undoes
        // anything written so far.
        if (!await ContentImport.ReplaceAsync(connection, transaction, catalogue, published, ToText(DateTime.UtcNow), guid => MarkerKey(guid),
                EmptyPublicationTables, cancellationToken))
            return false;
        await transaction.CommitAsync(cancellationToken);
        return true;
    }
}
