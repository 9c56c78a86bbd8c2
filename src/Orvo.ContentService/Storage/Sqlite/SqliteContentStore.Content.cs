/*
 * Serves the read side of the publication content: one marker, the archive videos, the targets and
 * the publication record. The methods open a connection of their own, hand it to the query code
 * and release it on return, so calls share nothing but the file and may overlap.
 */
namespace Orvo.ContentService.Storage.Sqlite;

public sealed partial class SqliteContentStore
{
    /// <summary>
    /// Guids are compared as text here, so a marker is found if its stored guid has the lower-case,
    /// hyphenated form that MarkerKey writes.
    /// </summary>
    private static readonly ContentQueries Queries = new(
        (reader, ordinal) => FromText(reader.GetString(ordinal)), guid => MarkerKey(guid), (reader, ordinal) => Guid.Parse(reader.GetString(ordinal)),
        oneCommand: false);

    public async Task<MarkerRecord?> FindMarkerAsync(Guid markerGuid, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await Queries.FindMarkerAsync(connection, markerGuid, cancellationToken);
    }

    public async Task<IReadOnlyList<ArchiveVideoRecord>> ListArchiveVideosAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await ContentQueries.ListArchiveVideosAsync(connection, cancellationToken);
    }

    public async Task<IReadOnlyList<TargetRecord>> ListTargetsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await Queries.ListTargetsAsync(connection, cancellationToken);
    }

    public async Task<PublicationRecord?> GetPublicationAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await ContentQueries.GetPublicationAsync(connection, cancellationToken);
    }
}
