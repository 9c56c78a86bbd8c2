/*
 * Reads the stored publication into records: one marker with its content, the archive's videos,
 * the targets, and the publication row. A marker takes four statements that are read strictly in
 * order, streams and images before the content items, so that each item can be built complete from
 * what was gathered under its id. The other reads are one statement each. All commands, those of
 * ContentImport included, come from the Command helper, and the connection belongs to the caller,
 * who opens and closes it.
 */
using System.Data.Common;

namespace Orvo.ContentService.Storage;

/// <summary>
/// The publication's read side, written once for every engine: the SQL is common to SQLite and PostgreSQL (both
/// take @name parameters); only how times and GUIDs are stored differs, and the store says how, and whether a
/// marker's statements go to the database as one command (<paramref name="oneCommand"/>).
/// </summary>
internal sealed class ContentQueries(
    Func<DbDataReader, int, DateTime> readTime, Func<Guid, object> guidValue, Func<DbDataReader, int, Guid> readGuid, bool oneCommand)
{
    /// <summary>
    /// One shared empty map for all items without a stream; its read-only type keeps it from being
    /// filled through a record.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> NoStreams = new Dictionary<string, string>();

    // Four statements: a database server gets them as one command (one round trip); SQLite, in process, runs each
    // as a command of its own, which it prepares faster than one of several statements.
    private static readonly string[] MarkerSql =
    [
        "SELECT id, created_at, updated_at, deleted_at FROM markers WHERE guid = @guid AND deleted_at IS NULL;",
        """
        SELECT c.id, s.language, s.url
        FROM markers m JOIN contents c ON c.marker_id = m.id JOIN video_streams s ON s.video_id = c.video_id
        WHERE m.guid = @guid AND m.deleted_at IS NULL AND c.deleted_at IS NULL;
        """,
        """
        SELECT i.content_id, i.id, i.created_at, i.updated_at, i.deleted_at, i.image_url, i.description, i.description_de
        FROM markers m JOIN contents c ON c.marker_id = m.id JOIN content_images i ON i.content_id = c.id
        WHERE m.guid = @guid AND m.deleted_at IS NULL AND c.deleted_at IS NULL AND i.deleted_at IS NULL
        ORDER BY i.content_id, i.position, i.id;
        """,
        """
        SELECT c.id, c.created_at, c.updated_at, c.deleted_at, c.content_type, c.thumbnail_url, c.top, c.left_edge, c.width,
               c.aspect_ratio, c.link_url
        FROM markers m JOIN contents c ON c.marker_id = m.id
        WHERE m.guid = @guid AND m.deleted_at IS NULL AND c.deleted_at IS NULL
        ORDER BY c.position, c.id;
        """,
    ];

    /// <summary>
    /// Returns null when no undeleted marker has the GUID. Deleted content items and images are
    /// left out by the SQL, so a marker whose items are all deleted still comes back, with an empty
    /// list. The reading below relies on the order of MarkerSql: moving a statement or a column
    /// there means changing the matching block and its ordinals here.
    /// </summary>
    public async Task<MarkerRecord?> FindMarkerAsync(DbConnection connection, Guid markerGuid, CancellationToken cancellationToken)
    {
        var guid = guidValue(markerGuid);
        var statement = 0;
        var command = Command(connection, oneCommand ? string.Join("\n", MarkerSql) : MarkerSql[0], ("@guid", guid));
        // Command and reader are not declared with using because NextAsync may replace both; the
        // finally block disposes whichever pair is current.
        var reader = await command.ExecuteReaderAsync(cancellationToken);
        // Moves the reader to the next statement's rows. It has to be called exactly once between
        // two blocks, also when the block before it read no rows.
        async Task NextAsync()
        {
            statement++;
            if (oneCommand)
            {
                // Moves on within the same command and passes over rows not yet read, such as any
                // after the first marker row.
                await reader.NextResultAsync(cancellationToken);
                return;
            }
            // The finished reader is closed before its command, and both before the next command
            // starts, so only one reader is open on the connection at a time.
            await reader.DisposeAsync();
            await command.DisposeAsync();
            command = Command(connection, MarkerSql[statement], ("@guid", guid));
            reader = await command.ExecuteReaderAsync(cancellationToken);
        }

        try
        {
            // Without a marker the other statements are not read, or, when run one by one, not
            // even sent.
            if (!await reader.ReadAsync(cancellationToken))
                return null;
            // These values must be taken now, since the row is gone once the reader moves on.
            var (markerId, createdAt, updatedAt, deletedAt) = (reader.GetInt32(0), readTime(reader, 1), TimeOrNull(reader, 2), TimeOrNull(reader, 3));

            await NextAsync();
            // Streams come as one row per item and language: item 5 with "Eng" and "De" gives two
            // rows and ends as one entry, 5, holding two addresses. Items without a video give no
            // row and so no entry.
            var streams = new Dictionary<int, Dictionary<string, string>>();
            while (await reader.ReadAsync(cancellationToken))
            {
                var contentId = reader.GetInt32(0);
                if (!streams.TryGetValue(contentId, out var byLanguage))
                    streams[contentId] = byLanguage = new Dictionary<string, string>(StringComparer.Ordinal);
                // Assigning by key lets a repeated language replace the earlier address, where Add
                // would throw.
                byLanguage[reader.GetString(1)] = reader.GetString(2);
            }

            await NextAsync();
            var images = new Dictionary<int, List<ImageRecord>>();
            while (await reader.ReadAsync(cancellationToken))
            {
                var contentId = reader.GetInt32(0);
                // Rows arrive in order of position within each item, so appending keeps the images
                // in their stored order.
                if (!images.TryGetValue(contentId, out var list))
                    images[contentId] = list = [];
                // The arguments take deleted_at (column 4) before updated_at (column 3), the
                // reverse of the SELECT. Both are nullable times, so swapping them would still
                // compile.
                list.Add(new ImageRecord(reader.GetInt32(1), readTime(reader, 2), TimeOrNull(reader, 4),
                    TimeOrNull(reader, 3), reader.GetString(5), TextOrNull(reader, 6), TextOrNull(reader, 7)));
            }

            await NextAsync();
            var content = new List<ContentRecord>();
            while (await reader.ReadAsync(cancellationToken))
            {
                var id = reader.GetInt32(0);
                // Here too the deletion time (column 3) goes before the update time (column 2).
                // The four layout numbers are read without a NULL check, so their columns must
                // hold a value. An item that has no entry in the two maps gets an empty map or
                // list, not null.
                content.Add(new ContentRecord(
                    id, readTime(reader, 1), TimeOrNull(reader, 3), TimeOrNull(reader, 2),
                    reader.GetInt32(4), TextOrNull(reader, 5),
                    reader.GetDouble(6), reader.GetDouble(7), reader.GetDouble(8), reader.GetDouble(9),
                    streams.GetValueOrDefault(id) ?? NoStreams,
                    images.GetValueOrDefault(id) ?? [],
                    TextOrNull(reader, 10)));
            }
            return new MarkerRecord(markerId, createdAt, deletedAt, updatedAt, content);
        }
        finally
        {
            // Runs on the early return and on failure as well as on success; the reader goes first
            // because it reads through the command.
            await reader.DisposeAsync();
            await command.DisposeAsync();
        }
    }


    /// <summary>
    /// Lists videos whether or not a content item uses them. The inner join drops a video without
    /// an 'Eng' stream, which is why the address in column 1 can be read without a NULL check. It
    /// needs no instance, as it reads neither times nor GUIDs.
    /// </summary>
    public static async Task<IReadOnlyList<ArchiveVideoRecord>> ListArchiveVideosAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = Command(connection,
            """
            SELECT v.thumbnail_url, s.url, v.description_eng, v.duration_seconds, v.description_de
            FROM videos v JOIN video_streams s ON s.video_id = v.id AND s.language = 'Eng'
            ORDER BY v.position, v.id;
            """);
        var videos = new List<ArchiveVideoRecord>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            videos.Add(new ArchiveVideoRecord(TextOrNull(reader, 0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), TextOrNull(reader, 4)));
        return videos;
    }

    /// <summary>
    /// Gives all targets in catalogue order, with target_id deciding between equal positions. A
    /// target's GUID may have no marker behind it, so FindMarkerAsync can return null for one
    /// listed here.
    /// </summary>
    public async Task<IReadOnlyList<TargetRecord>> ListTargetsAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = Command(connection,
            "SELECT target_id, name, image_url, width_meters, height_meters, marker_guid, name_de FROM targets ORDER BY position, target_id;");
        var targets = new List<TargetRecord>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            targets.Add(new TargetRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                reader.GetDouble(3), reader.GetDouble(4), readGuid(reader, 5), TextOrNull(reader, 6)));
        return targets;
    }

    /// <summary>The stored publication's name, home page and version, or null before one was stored.</summary>
    public static async Task<PublicationRecord?> GetPublicationAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        // ContentImport writes this table under id 1 only, so at most one row is read.
        await using var command = Command(connection, "SELECT name, name_de, home_page, version, published FROM publication WHERE id = 1;");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken)
            ? new PublicationRecord(reader.GetString(0), TextOrNull(reader, 1), TextOrNull(reader, 2), reader.GetInt32(3), reader.GetBoolean(4))
            : null;
    }

    /// <summary>A command on <paramref name="connection"/> with its parameters bound (null as SQL NULL).</summary>
    public static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        // The caller disposes the command, and must set its transaction when it runs inside one,
        // as ContentImport does.
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// The store's time reader is called only for a column that holds a value, so it need not
    /// handle NULL.
    /// </summary>
    private DateTime? TimeOrNull(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : readTime(reader, ordinal);

    /// <summary>
    /// GetString throws on NULL, so nullable text columns are read through this check.
    /// </summary>
    private static string? TextOrNull(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
