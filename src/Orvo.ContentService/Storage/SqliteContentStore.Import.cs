/*
 * Replaces the stored publication with a catalogue inside one write transaction, so either the
 * whole change takes effect or none of it. ImportAsync compares versions, empties the tables, then
 * inserts parents before children, because the id a parent row yields goes into the rows below it:
 * videos before streams and contents, markers before contents, contents before images. List
 * indexes become the position columns, which is how the catalogue's order survives in the tables.
 * InsertAsync runs each of these inserts on the shared connection and transaction.
 */
using Microsoft.Data.Sqlite;
using Orvo.ContentService.Catalogue;

namespace Orvo.ContentService.Storage;

public sealed partial class SqliteContentStore
{
    /// <summary>The content tables, children first; <see cref="ImportAsync"/> empties them before it stores a publication.</summary>
    private static readonly string[] PublicationTables = ["content_images", "contents", "markers", "video_streams", "videos", "targets"];

    /// <summary>
    /// Returns false, with nothing changed, unless the catalogue is newer: with version 3 stored, a
    /// catalogue of version 3 or 2 is turned away and version 4 replaces everything. An exception
    /// or cancellation before the commit disposes the transaction, which rolls back the deletes
    /// together with the inserts.
    /// </summary>
    public async Task<bool> ImportAsync(PublicationCatalogue catalogue, CancellationToken cancellationToken)
    {
        // Read once, so the markers, contents and images of one import carry the same created_at.
        var now = ToText(DateTime.UtcNow);
        await using var connection = await OpenAsync(cancellationToken);
        // Taken for writing at once, so instances starting together replace the publication one after the other.
        await using var transaction = connection.BeginTransaction(deferred: false);
        // A database seeded before versions were kept has no row, and counts as older than any catalogue.
        var stored = await ScalarAsync(connection, transaction, "SELECT version FROM publication WHERE id = 1;", cancellationToken);
        if (stored is not null and not DBNull && Convert.ToInt32(stored) >= catalogue.Version)
            return false;
        // A table name cannot be bound as a parameter, so it is put into the SQL text; the names
        // come only from the constant list above.
        foreach (var table in PublicationTables)
            await ExecuteAsync(connection, transaction, $"DELETE FROM {table};", cancellationToken);

        // Catalogue items name videos by key, while rows need the generated id. Keys are compared
        // ordinally, so "Intro" and "intro" are two videos.
        var videoIds = new Dictionary<string, long>(StringComparer.Ordinal);
        for (var i = 0; i < catalogue.Videos.Count; i++)
        {
            var video = catalogue.Videos[i];
            videoIds[video.Key] = await InsertAsync(connection, transaction,
                """
                INSERT INTO videos (video_key, position, thumbnail_url, description_eng, duration_seconds)
                VALUES ($key, $position, $thumbnail, $description, $duration) RETURNING id;
                """,
                cancellationToken,
                ("$key", video.Key), ("$position", i), ("$thumbnail", video.Thumbnail),
                ("$description", video.DescriptionEng), ("$duration", video.DurationSeconds));
            foreach (var (language, url) in video.Streams)
                await InsertAsync(connection, transaction,
                    "INSERT INTO video_streams (video_id, language, url) VALUES ($video, $language, $url);",
                    cancellationToken, ("$video", videoIds[video.Key]), ("$language", language), ("$url", url));
        }

        for (var p = 0; p < catalogue.Pages.Count; p++)
        {
            var page = catalogue.Pages[p];
            // Text that is no GUID throws here and undoes the import. The same converted value
            // goes into the target and its marker, so the two rows can be matched by it.
            var guid = MarkerKey(Guid.Parse(page.MarkerGuid));
            await InsertAsync(connection, transaction,
                """
                INSERT INTO targets (target_id, position, name, image_url, width_meters, height_meters, marker_guid)
                VALUES ($id, $position, $name, $image, $width, $height, $guid);
                """,
                cancellationToken,
                ("$id", page.TargetId), ("$position", p), ("$name", page.Name), ("$image", page.Image),
                ("$width", page.WidthMeters), ("$height", page.HeightMeters), ("$guid", guid));
            // A page without a marker keeps its target row but gets no marker or contents.
            if (page.Marker is null)
                continue;

            var markerId = await InsertAsync(connection, transaction,
                "INSERT INTO markers (guid, created_at) VALUES ($guid, $now) RETURNING id;",
                cancellationToken, ("$guid", guid), ("$now", now));
            for (var c = 0; c < page.Marker.Content.Count; c++)
            {
                var item = page.Marker.Content[c];
                // A key that matches no video makes First throw, so an item with a dangling
                // reference aborts the import; an item without a video is fine.
                var video = item.Video is null ? null : catalogue.Videos.First(v => v.Key == item.Video);
                var contentId = await InsertAsync(connection, transaction,
                    """
                    INSERT INTO contents (marker_id, position, content_type, thumbnail_url, top, left_edge, width,
                                          aspect_ratio, video_id, link_url, created_at)
                    VALUES ($marker, $position, $type, $thumbnail, $top, $left, $width, $aspect, $video, $link, $now)
                    RETURNING id;
                    """,
                    cancellationToken,
                    ("$marker", markerId), ("$position", c), ("$type", item.ContentType),
                    ("$thumbnail", item.Thumbnail ?? video?.Thumbnail), ("$top", item.Top), ("$left", item.Left),
                    ("$width", item.Width), ("$aspect", item.AspectRatio),
                    ("$video", video is null ? null : videoIds[video.Key]), ("$link", item.LinkUrl), ("$now", now));
                for (var i = 0; i < item.Images.Count; i++)
                    await InsertAsync(connection, transaction,
                        """
                        INSERT INTO content_images (content_id, position, image_url, description, created_at)
                        VALUES ($content, $position, $url, $description, $now);
                        """,
                        cancellationToken,
                        ("$content", contentId), ("$position", i), ("$url", item.Images[i].Image),
                        ("$description", item.Images[i].Description), ("$now", now));
            }
        }
        // The fixed id 1 keeps this table to a single row. Writing it in the same transaction ties
        // the version to the content it describes.
        await InsertAsync(connection, transaction,
            "INSERT OR REPLACE INTO publication (id, name, version) VALUES (1, $name, $version);",
            cancellationToken, ("$name", catalogue.Name), ("$version", catalogue.Version));
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    /// <summary>Runs one INSERT; returns the id it yields through RETURNING, or 0.</summary>
    private static async Task<long> InsertAsync(SqliteConnection connection, SqliteTransaction transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql);
        // A null value must be passed as DBNull, since the SQLite provider rejects a parameter
        // whose value is null.
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken) ?? 0L);
    }
}
