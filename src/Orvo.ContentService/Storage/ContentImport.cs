/*
 * Loads a whole publication in one pass: it compares versions, empties the content tables, then
 * inserts parents before children so that each new id is there when a dependent row needs it.
 * Videos and their streams go first, then each page's target, marker, content items and images,
 * and last the single publication row that carries the version. That version decides whether the
 * next call does anything. Nothing is committed or rolled back here: an exception from a bad value
 * or a failed statement goes to the caller, who owns the transaction and must not commit after
 * one.
 */
using System.Data.Common;
using Orvo.ContentService.Catalogue;
using System.Globalization;

namespace Orvo.ContentService.Storage;

/// <summary>
/// Replaces the stored publication with a catalogue inside the caller's transaction, in the same SQL for every
/// engine; the store hands in its forms of a GUID and of the current time, and how it empties the content tables.
/// </summary>
internal static class ContentImport
{
    /// <summary>The content tables, children first.</summary>
    public static readonly string[] PublicationTables = ["content_images", "contents", "markers", "video_streams", "videos", "targets"];

    /// <summary>
    /// Stores <paramref name="catalogue"/> unless the database holds its version or a newer one; returns whether it
    /// did. Analytics tables are never touched.
    /// </summary>
    public static async Task<bool> ReplaceAsync(DbConnection connection, DbTransaction transaction, PublicationCatalogue catalogue, bool published,
        object now, Func<Guid, object> guidValue, string emptyTables, CancellationToken cancellationToken)
    {
        // Runs one statement and gives back the first column of its first row: the new id when the
        // SQL ends in RETURNING id, or 0 when it returns no rows. The emptying SQL and the final
        // upsert go through it too, and their result is ignored.
        async Task<long> Insert(string sql, params (string Name, object? Value)[] parameters)
        {
            await using var command = ContentQueries.Command(connection, sql, parameters);
            // ContentQueries.Command leaves the transaction unset, so each command made here has
            // to join the caller's.
            command.Transaction = transaction;
            // The engines may hand an integer back as int or as long; the conversion takes either.
            return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken) ?? 0L, CultureInfo.InvariantCulture);
        }

        // A database seeded before versions were kept has no row, and counts as older than any catalogue.
        await using (var version = ContentQueries.Command(connection, "SELECT version FROM publication WHERE id = 1;"))
        {
            version.Transaction = transaction;
            // An equal version counts as already stored: with 7 in the database, a catalogue of
            // version 7 or 6 returns false and writes nothing, and one of version 8 goes on. No
            // row and a NULL version both go on as well.
            if (await version.ExecuteScalarAsync(cancellationToken) is { } stored and not DBNull && Convert.ToInt32(stored, CultureInfo.InvariantCulture) >= catalogue.Version)
                return false;
        }
        // This must come after the version check, which may leave the stored content as it is, and
        // before the first insert, or old rows would stay beside the new ones.
        await Insert(emptyTables);

        // Maps a catalogue key to the id the database gave that video, for the streams below and
        // for the content items further down. Keys match by exact case.
        var videoIds = new Dictionary<string, long>(StringComparer.Ordinal);
        for (var i = 0; i < catalogue.Videos.Count; i++)
        {
            // The index becomes the position, which keeps the catalogue's order in the archive
            // list.
            var video = catalogue.Videos[i];
            videoIds[video.Key] = await Insert(
                """
                INSERT INTO videos (video_key, position, thumbnail_url, description_eng, description_de, duration_seconds)
                VALUES (@key, @position, @thumbnail, @description, @descriptionDe, @duration) RETURNING id;
                """,
                ("@key", video.Key), ("@position", i), ("@thumbnail", video.Thumbnail),
                ("@description", video.DescriptionEng), ("@descriptionDe", German(video.DescriptionDe)), ("@duration", video.DurationSeconds));
            // One row per language. ContentQueries.ListArchiveVideosAsync joins on the language
            // 'Eng', so a video without that stream is stored but not listed there.
            foreach (var (language, url) in video.Streams)
                await Insert("INSERT INTO video_streams (video_id, language, url) VALUES (@video, @language, @url);",
                    ("@video", (int)videoIds[video.Key]), ("@language", language), ("@url", url));
        }

        for (var p = 0; p < catalogue.Pages.Count; p++)
        {
            var page = catalogue.Pages[p];
            // The same converted value goes into the target and the marker, and is what links the
            // two, as no id is shared between them. Text that is not a GUID throws here and ends
            // the import.
            var guid = guidValue(Guid.Parse(page.MarkerGuid));
            await Insert(
                """
                INSERT INTO targets (target_id, position, name, name_de, image_url, width_meters, height_meters, marker_guid)
                VALUES (@id, @position, @name, @nameDe, @image, @width, @height, @guid);
                """,
                ("@id", page.TargetId), ("@position", p), ("@name", page.Name), ("@nameDe", German(page.NameDe)), ("@image", page.Image),
                ("@width", page.WidthMeters), ("@height", page.HeightMeters), ("@guid", guid));
            // A page without a marker keeps its target row, so it is still listed as a target, but
            // looking up its GUID finds no marker.
            if (page.Marker is null)
                continue;

            var markerId = (int)await Insert("INSERT INTO markers (guid, created_at) VALUES (@guid, @now) RETURNING id;",
                ("@guid", guid), ("@now", now));
            for (var c = 0; c < page.Marker.Content.Count; c++)
            {
                var item = page.Marker.Content[c];
                // A key that no video in the catalogue has makes First throw, so an item cannot be
                // stored with a broken video reference. An item without a video key gets a NULL
                // video_id.
                var video = item.Video is null ? null : catalogue.Videos.First(v => v.Key == item.Video);
                // An item's own thumbnail wins over its video's; the column is NULL only when
                // neither has one.
                var contentId = (int)await Insert(
                    """
                    INSERT INTO contents (marker_id, position, content_type, thumbnail_url, top, left_edge, width,
                                          aspect_ratio, video_id, link_url, created_at)
                    VALUES (@marker, @position, @type, @thumbnail, @top, @left, @width, @aspect, @video, @link, @now)
                    RETURNING id;
                    """,
                    ("@marker", markerId), ("@position", c), ("@type", item.ContentType),
                    ("@thumbnail", item.Thumbnail ?? video?.Thumbnail), ("@top", item.Top), ("@left", item.Left),
                    ("@width", item.Width), ("@aspect", item.AspectRatio),
                    ("@video", video is null ? null : (int)videoIds[video.Key]), ("@link", item.LinkUrl), ("@now", now));
                // Images hang on the content id just returned, and their index keeps the order in
                // which they are shown.
                for (var i = 0; i < item.Images.Count; i++)
                    await Insert(
                        """
                        INSERT INTO content_images (content_id, position, image_url, description, description_de, created_at)
                        VALUES (@content, @position, @url, @description, @descriptionDe, @now);
                        """,
                        ("@content", contentId), ("@position", i), ("@url", item.Images[i].Image),
                        ("@description", item.Images[i].Description), ("@descriptionDe", German(item.Images[i].DescriptionDe)), ("@now", now));
            }
        }
        // The row always has id 1, so the first import inserts it and later ones overwrite it.
        // PublicationTables does not name this table, hence the upsert in place of a plain insert.
        await Insert(
            """
            INSERT INTO publication (id, name, name_de, home_page, version, published) VALUES (1, @name, @nameDe, @homePage, @version, @published)
            ON CONFLICT (id) DO UPDATE SET name = excluded.name, name_de = excluded.name_de, home_page = excluded.home_page,
                                           version = excluded.version, published = excluded.published;
            """,
            ("@name", catalogue.Name), ("@nameDe", German(catalogue.NameDe)), ("@homePage", catalogue.HomePage), ("@version", catalogue.Version),
            ("@published", published));
        // The new content becomes visible to others only once the caller commits.
        return true;
    }

    // An empty German text is no text: the answers then leave the sibling out and the app shows the English one.
    private static string? German(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
