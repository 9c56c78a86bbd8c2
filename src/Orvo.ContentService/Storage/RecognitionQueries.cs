/*
 * Reads and changes the recognition index on a connection the caller opens; for a change the
 * caller also begins and commits the transaction. Adding runs beforeChange, inserts the pages and
 * ends in ChangedAsync; withdrawing marks rows and ends there too. ChangedAsync raises the one
 * revision counter, by which readers notice that their copy is out of date. Pages are not deleted
 * here: a withdrawn one keeps its row and gets a time in withdrawn_at, so the queries differ in
 * whether they count, flag or select such rows.
 */
using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Orvo.ContentService.Storage;

/// <summary>
/// The recognition index's SQL, written once for every engine; the store says how it stores GUIDs and times, what
/// it runs before a change (PostgreSQL takes a lock, so pages get their ids in the order they commit and a reader
/// that goes on from the last id it read misses none) and after it in the same transaction (PostgreSQL announces
/// it to the other instances).
/// </summary>
internal sealed class RecognitionQueries(
    Func<Guid, object> guidValue, Func<DbDataReader, int, Guid> readGuid, Func<object> now, string beforeChange, string afterChange)
{
    /// <summary>
    /// ReadAsync reads these by position, 0 to 8, and appends features as 9, so a column added or
    /// moved here shifts its ordinals. The last one is an expression: it yields whether the page is
    /// withdrawn, not when.
    /// </summary>
    private const string PageColumns =
        "id, target_id, name, image_url, width_meters, height_meters, marker_guid, publication_version, withdrawn_at IS NOT NULL";

    /// <summary>
    /// Gives 0 when the counter's row is missing. The number grows by one for each call that
    /// changed pages, not for each page.
    /// </summary>
    public static async Task<long> RevisionAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = ContentQueries.Command(connection, "SELECT revision FROM recognition_revision WHERE id = 1;");
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken) ?? 0L, CultureInfo.InvariantCulture);
    }

    public static async Task<int> PublicationVersionAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = ContentQueries.Command(connection, "SELECT version FROM publication WHERE id = 1;");
        // No row gives null and an empty column gives DBNull; both count as version 0.
        return await command.ExecuteScalarAsync(cancellationToken) is { } version and not DBNull ? Convert.ToInt32(version, CultureInfo.InvariantCulture) : 0;
    }

    public static async Task<IReadOnlySet<(string, string)>> IndexedImagesAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        // Withdrawn pages are included. Their pair still occupies the unique key AddAsync inserts
        // against, so adding such an image again stores nothing and leaves the page withdrawn.
        await using var command = ContentQueries.Command(connection, "SELECT target_id, image_sha256 FROM recognition_pages;");
        var indexed = new HashSet<(string, string)>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            indexed.Add((reader.GetString(0), reader.GetString(1)));
        return indexed;
    }

    public async Task<int> AddAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<NewRecognitionPage> pages,
        CancellationToken cancellationToken)
    {
        // Has to come before the first insert, where ids are given out. Without the lock one
        // transaction could take id 11 and another take 12 and commit first; a reader that went on
        // from 12 would then never see 11. An empty string means the engine needs no such step.
        if (beforeChange.Length > 0)
        {
            await using var before = ContentQueries.Command(connection, beforeChange);
            before.Transaction = transaction;
            await before.ExecuteNonQueryAsync(cancellationToken);
        }

        var added = 0;
        foreach (var page in pages)
        {
            var target = page.Target;
            await using var insert = ContentQueries.Command(connection,
                """
                INSERT INTO recognition_pages (target_id, image_sha256, name, image_url, width_meters, height_meters, marker_guid,
                                               publication_version, published_at, features, reference)
                VALUES (@target, @sha, @name, @image, @width, @height, @guid, @version, @now, @features, @reference)
                ON CONFLICT (target_id, image_sha256) DO NOTHING;
                """,
                ("@target", target.TargetId), ("@sha", page.ImageSha256), ("@name", target.Name), ("@image", target.ImageUrl),
                ("@width", target.WidthMeters), ("@height", target.HeightMeters), ("@guid", guidValue(target.MarkerGuid)),
                ("@version", page.PublicationVersion), ("@now", now()), ("@features", page.Features), ("@reference", page.Reference));
            insert.Transaction = transaction;
            // A new page counts 1 and one whose target and image are already stored counts 0, so
            // three pages of which one is known give 2.
            added += await insert.ExecuteNonQueryAsync(cancellationToken);
        }

        // When nothing was new the revision stays as it is, and no reader is made to reload for
        // it.
        if (added > 0)
            await ChangedAsync(connection, transaction, cancellationToken);
        return added;
    }

    /// <summary>
    /// Withdraws all images of the target at once and returns how many were still in use: with
    /// three pages, one of them withdrawn before, the result is 2. beforeChange is not run, as no
    /// ids are given out here.
    /// </summary>
    public async Task<int> WithdrawAsync(DbConnection connection, DbTransaction transaction, string targetId, CancellationToken cancellationToken)
    {
        // The test for NULL keeps the time of the first withdrawal and makes a repeated call
        // change nothing.
        await using var update = ContentQueries.Command(connection,
            "UPDATE recognition_pages SET withdrawn_at = @now WHERE target_id = @target AND withdrawn_at IS NULL;",
            ("@now", now()), ("@target", targetId));
        update.Transaction = transaction;
        var withdrawn = await update.ExecuteNonQueryAsync(cancellationToken);
        if (withdrawn > 0)
            await ChangedAsync(connection, transaction, cancellationToken);
        return withdrawn;
    }

    public static async Task<(long, int)> ExtentAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        // MAX over an empty table is NULL, hence the COALESCE to 0. The count includes withdrawn
        // pages.
        await using var command = ContentQueries.Command(connection, "SELECT COALESCE(MAX(id), 0), COUNT(*) FROM recognition_pages;");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // An aggregate without grouping returns exactly one row, so the result needs no check.
        await reader.ReadAsync(cancellationToken);
        return (reader.GetInt64(0), Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Reads one batch in id order, afterId excluded and upToId included. With ids 1 to 10, upToId
    /// 10 and limit 4, passing the last id read as the next afterId gives 1 to 4, 5 to 8, then 9
    /// and 10. Withdrawn pages come too, flagged.
    /// </summary>
    public async IAsyncEnumerable<RecognitionPageRecord> ReadAsync(DbConnection connection, long afterId, long upToId, int limit,
        [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await using var command = ContentQueries.Command(connection,
            $"SELECT {PageColumns}, features FROM recognition_pages WHERE id > @after AND id <= @upTo ORDER BY id LIMIT @limit;",
            ("@after", afterId), ("@upTo", upToId), ("@limit", limit));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            yield return new RecognitionPageRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetDouble(4), reader.GetDouble(5), readGuid(reader, 6), reader.GetInt32(7), reader.GetBoolean(8),
                (byte[])reader.GetValue(9));
    }

    /// <summary>
    /// A withdrawal changes a page whose id a reader may already have passed, so reading on from
    /// the last id would not show it; this full set does.
    /// </summary>
    public static async Task<IReadOnlySet<long>> WithdrawnAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = ContentQueries.Command(connection, "SELECT id FROM recognition_pages WHERE withdrawn_at IS NOT NULL;");
        var withdrawn = new HashSet<long>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            withdrawn.Add(reader.GetInt64(0));
        return withdrawn;
    }

    public static async Task<(byte[], byte[])?> ModelAsync(DbConnection connection, long id, CancellationToken cancellationToken)
    {
        await using var command = ContentQueries.Command(connection, "SELECT features, reference FROM recognition_pages WHERE id = @id;", ("@id", id));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // Null means that no page has this id; a withdrawn page is still returned.
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        return ((byte[])reader.GetValue(0), (byte[])reader.GetValue(1));
    }

    private async Task ChangedAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        // Runs in the transaction that changed the pages, so the new revision becomes visible
        // together with them and a rollback undoes both. afterChange is appended as it stands,
        // which is why the update ends with its own semicolon.
        await using var command = ContentQueries.Command(connection, "UPDATE recognition_revision SET revision = revision + 1 WHERE id = 1;" + afterChange);
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
