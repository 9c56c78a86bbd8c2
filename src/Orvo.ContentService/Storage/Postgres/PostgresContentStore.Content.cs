/*
 * Answers the read-only content lookups by opening a connection from the shared data source for
 * each call, handing it to ContentQueries and disposing it once the result is back.
 */
namespace Orvo.ContentService.Storage.Postgres;

public sealed partial class PostgresContentStore
{
    /// <summary>
    /// Times and GUIDs need no conversion here: the driver reads them as DateTime and Guid, and a
    /// GUID goes in as it is.
    /// </summary>
    private static readonly ContentQueries Queries = new(
        (reader, ordinal) => reader.GetDateTime(ordinal), guid => guid, (reader, ordinal) => reader.GetGuid(ordinal), oneCommand: true);

    public async Task<MarkerRecord?> FindMarkerAsync(Guid markerGuid, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // Awaited rather than returned as a bare task, which would dispose the connection while
        // the query still runs.
        return await Queries.FindMarkerAsync(connection, markerGuid, cancellationToken);
    }

    public async Task<IReadOnlyList<ArchiveVideoRecord>> ListArchiveVideosAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await ContentQueries.ListArchiveVideosAsync(connection, cancellationToken);
    }

    public async Task<IReadOnlyList<TargetRecord>> ListTargetsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await Queries.ListTargetsAsync(connection, cancellationToken);
    }

    public async Task<PublicationRecord?> GetPublicationAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // Called on the type, as for the archive videos, so the converters given to Queries play
        // no part.
        return await ContentQueries.GetPublicationAsync(connection, cancellationToken);
    }
}
