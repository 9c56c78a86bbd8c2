using Orvo.ContentService.Catalogue;

namespace Orvo.ContentService.Storage;

public sealed partial class SqliteContentStore
{
    public async Task ImportAsync(PublicationCatalogue catalogue, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = connection.BeginTransaction(deferred: false);
        await ContentImport.WriteAsync(connection, transaction, catalogue, ToText(DateTime.UtcNow), guid => MarkerKey(guid), cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }
}
