using Npgsql;

namespace Orvo.ContentService.Storage.Postgres;

public sealed partial class PostgresContentStore
{
    private static readonly IReadOnlyDictionary<string, string> NoStreams = new Dictionary<string, string>();

    public async Task<MarkerRecord?> FindMarkerAsync(Guid markerGuid, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);

        int markerId;
        DateTime createdAt;
        DateTime? updatedAt, deletedAt;
        await using (var command = Command(connection, null,
            "SELECT id, created_at, updated_at, deleted_at FROM markers WHERE guid = @guid AND deleted_at IS NULL;"))
        {
            command.Parameters.AddWithValue("guid", markerGuid);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            if (!await reader.ReadAsync(cancellationToken))
                return null;
            markerId = reader.GetInt32(0);
            createdAt = reader.GetDateTime(1);
            updatedAt = TimeOrNull(reader, 2);
            deletedAt = TimeOrNull(reader, 3);
        }

        var streams = await ReadStreamsAsync(connection, markerId, cancellationToken);
        var images = await ReadImagesAsync(connection, markerId, cancellationToken);
        var content = new List<ContentRecord>();
        await using (var command = Command(connection, null,
            """
            SELECT id, created_at, updated_at, deleted_at, content_type, thumbnail_url, top, left_edge, width,
                   aspect_ratio, link_url
            FROM contents WHERE marker_id = @marker AND deleted_at IS NULL ORDER BY position, id;
            """))
        {
            command.Parameters.AddWithValue("marker", markerId);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                var id = reader.GetInt32(0);
                content.Add(new ContentRecord(
                    id, reader.GetDateTime(1), TimeOrNull(reader, 3), TimeOrNull(reader, 2),
                    reader.GetInt32(4), TextOrNull(reader, 5),
                    reader.GetDouble(6), reader.GetDouble(7), reader.GetDouble(8), reader.GetDouble(9),
                    streams.GetValueOrDefault(id) ?? NoStreams,
                    images.GetValueOrDefault(id) ?? [],
                    TextOrNull(reader, 10)));
            }
        }
        return new MarkerRecord(markerId, createdAt, deletedAt, updatedAt, content);
    }

    private static async Task<Dictionary<int, Dictionary<string, string>>> ReadStreamsAsync(
        NpgsqlConnection connection, int markerId, CancellationToken cancellationToken)
    {
        var streams = new Dictionary<int, Dictionary<string, string>>();
        await using var command = Command(connection, null,
            """
            SELECT c.id, s.language, s.url FROM contents c JOIN video_streams s ON s.video_id = c.video_id
            WHERE c.marker_id = @marker AND c.deleted_at IS NULL;
            """);
        command.Parameters.AddWithValue("marker", markerId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            var contentId = reader.GetInt32(0);
            if (!streams.TryGetValue(contentId, out var byLanguage))
                streams[contentId] = byLanguage = new Dictionary<string, string>(StringComparer.Ordinal);
            byLanguage[reader.GetString(1)] = reader.GetString(2);
        }
        return streams;
    }

    private static async Task<Dictionary<int, List<ImageRecord>>> ReadImagesAsync(
        NpgsqlConnection connection, int markerId, CancellationToken cancellationToken)
    {
        var images = new Dictionary<int, List<ImageRecord>>();
        await using var command = Command(connection, null,
            """
            SELECT i.content_id, i.id, i.created_at, i.updated_at, i.deleted_at, i.image_url, i.description
            FROM content_images i JOIN contents c ON c.id = i.content_id
            WHERE c.marker_id = @marker AND c.deleted_at IS NULL AND i.deleted_at IS NULL
            ORDER BY i.content_id, i.position, i.id;
            """);
        command.Parameters.AddWithValue("marker", markerId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            var contentId = reader.GetInt32(0);
            if (!images.TryGetValue(contentId, out var list))
                images[contentId] = list = [];
            list.Add(new ImageRecord(reader.GetInt32(1), reader.GetDateTime(2), TimeOrNull(reader, 4),
                TimeOrNull(reader, 3), reader.GetString(5), TextOrNull(reader, 6)));
        }
        return images;
    }

    public async Task<IReadOnlyList<ArchiveVideoRecord>> ListArchiveVideosAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            """
            SELECT v.thumbnail_url, s.url, v.description_eng, v.duration_seconds
            FROM videos v JOIN video_streams s ON s.video_id = v.id AND s.language = 'Eng'
            ORDER BY v.position, v.id;
            """);
        var videos = new List<ArchiveVideoRecord>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            videos.Add(new ArchiveVideoRecord(TextOrNull(reader, 0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3)));
        return videos;
    }

    public async Task<IReadOnlyList<TargetRecord>> ListTargetsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT target_id, name, image_url, width_meters, height_meters, marker_guid FROM targets ORDER BY position, target_id;");
        var targets = new List<TargetRecord>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            targets.Add(new TargetRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                reader.GetDouble(3), reader.GetDouble(4), reader.GetGuid(5)));
        return targets;
    }
}
