using Npgsql;
using Orvo.ContentService.Catalogue;

namespace Orvo.ContentService.Storage.Postgres;

public sealed partial class PostgresContentStore
{
    public async Task ImportAsync(PublicationCatalogue catalogue, CancellationToken cancellationToken)
    {
        var now = DateTime.UtcNow;
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Instances that find the database empty at the same start seed it one at a time; the later ones then find
        // the publication in place and store nothing.
        await ExecuteAsync(connection, transaction, $"SELECT pg_advisory_xact_lock({PostgresSchema.SeedLock});", cancellationToken);
        if (!(bool)(await ScalarAsync(connection, transaction, "SELECT NOT EXISTS (SELECT 1 FROM targets) AND NOT EXISTS (SELECT 1 FROM videos);", cancellationToken))!)
            return;

        var videoIds = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < catalogue.Videos.Count; i++)
        {
            var video = catalogue.Videos[i];
            videoIds[video.Key] = await InsertAsync(connection, transaction,
                """
                INSERT INTO videos (video_key, position, thumbnail_url, description_eng, duration_seconds)
                VALUES (@key, @position, @thumbnail, @description, @duration) RETURNING id;
                """,
                cancellationToken,
                ("key", video.Key), ("position", i), ("thumbnail", video.Thumbnail),
                ("description", video.DescriptionEng), ("duration", video.DurationSeconds));
            foreach (var (language, url) in video.Streams)
                await InsertAsync(connection, transaction,
                    "INSERT INTO video_streams (video_id, language, url) VALUES (@video, @language, @url);",
                    cancellationToken, ("video", videoIds[video.Key]), ("language", language), ("url", url));
        }

        for (var p = 0; p < catalogue.Pages.Count; p++)
        {
            var page = catalogue.Pages[p];
            var guid = Guid.Parse(page.MarkerGuid);
            await InsertAsync(connection, transaction,
                """
                INSERT INTO targets (target_id, position, name, image_url, width_meters, height_meters, marker_guid)
                VALUES (@id, @position, @name, @image, @width, @height, @guid);
                """,
                cancellationToken,
                ("id", page.TargetId), ("position", p), ("name", page.Name), ("image", page.Image),
                ("width", page.WidthMeters), ("height", page.HeightMeters), ("guid", guid));
            if (page.Marker is null)
                continue;

            var markerId = await InsertAsync(connection, transaction,
                "INSERT INTO markers (guid, created_at) VALUES (@guid, @now) RETURNING id;",
                cancellationToken, ("guid", guid), ("now", now));
            for (var c = 0; c < page.Marker.Content.Count; c++)
            {
                var item = page.Marker.Content[c];
                var video = item.Video is null ? null : catalogue.Videos.First(v => v.Key == item.Video);
                var contentId = await InsertAsync(connection, transaction,
                    """
                    INSERT INTO contents (marker_id, position, content_type, thumbnail_url, top, left_edge, width,
                                          aspect_ratio, video_id, link_url, created_at)
                    VALUES (@marker, @position, @type, @thumbnail, @top, @left, @width, @aspect, @video, @link, @now)
                    RETURNING id;
                    """,
                    cancellationToken,
                    ("marker", markerId), ("position", c), ("type", item.ContentType),
                    ("thumbnail", item.Thumbnail ?? video?.Thumbnail), ("top", item.Top), ("left", item.Left),
                    ("width", item.Width), ("aspect", item.AspectRatio),
                    ("video", video is null ? null : videoIds[video.Key]), ("link", item.LinkUrl), ("now", now));
                for (var i = 0; i < item.Images.Count; i++)
                    await InsertAsync(connection, transaction,
                        """
                        INSERT INTO content_images (content_id, position, image_url, description, created_at)
                        VALUES (@content, @position, @url, @description, @now);
                        """,
                        cancellationToken,
                        ("content", contentId), ("position", i), ("url", item.Images[i].Image),
                        ("description", item.Images[i].Description), ("now", now));
            }
        }
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>Runs one INSERT; returns the id it yields through RETURNING, or 0.</summary>
    private static async Task<int> InsertAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken) ?? 0);
    }
}
