using System.Data.Common;

namespace Orvo.ContentService.Storage;

/// <summary>
/// The dashboard's aggregates, in SQL common to SQLite and PostgreSQL over analytics_facts; the store says how a day
/// is passed and read back.
/// </summary>
/// <remarks>
/// A video's start and stop carry the id of their play. Events of older apps have none: their start and stop are the
/// same event, told apart only by order (per user and content item the first, third, ... event is a start, the second,
/// fourth, ... the stop with the share played). Counting within the period keeps the work to the period's rows.
/// </remarks>
internal sealed class DashboardQueries(Func<DateOnly, object> dayValue, Func<DbDataReader, int, DateOnly> readDay)
{
    /// <summary>The language names the app sends; anything else, and "Unknown", counts as not given.</summary>
    public const string NotGiven = "not given";

    private static readonly string[] LanguageNames =
    [
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech", "Danish", "Dutch", "English",
        "Estonian", "Faroese", "Finnish", "French", "German", "Greek", "Hebrew", "Hungarian", "Icelandic", "Indonesian", "Italian",
        "Japanese", "Korean", "Latvian", "Lithuanian", "Norwegian", "Polish", "Portuguese", "Romanian", "Russian", "SerboCroatian",
        "Slovak", "Slovenian", "Spanish", "Swedish", "Thai", "Turkish", "Ukrainian", "Vietnamese", "ChineseSimplified", "ChineseTraditional",
    ];

    /// <summary>The language a fact's <paramref name="language"/> counts under.</summary>
    public static string LanguageOf(string language) =>
        $"CASE WHEN {language} IN ({string.Join(", ", LanguageNames.Select(n => $"'{n}'"))}) THEN {language} ELSE '{NotGiven}' END";

    /// <summary>The CTE that names each video item of the CTE <c>plays</c>: its video's title, or its content id.</summary>
    public static string VideoNames(string materialized = "") =>
        $"""
        names AS {materialized}(
            SELECT i.content_id,
                   COALESCE((SELECT v.description_eng FROM contents c JOIN videos v ON v.id = c.video_id WHERE c.id = i.content_id),
                            'Content ' || i.content_id) AS video
            FROM (SELECT DISTINCT content_id FROM plays) i)
        """;

    public static string PageName(string markerId) =>
        $"""
        COALESCE((SELECT MIN(t.name) FROM markers m JOIN targets t ON t.marker_guid = m.guid WHERE m.id = {markerId}),
                 'Marker ' || {markerId})
        """;

    // Each query counts first and names after, so a name is looked up once per group, not once per event.
    private static readonly string ScansSql =
        $"""
        SELECT s.day, {PageName("s.marker_id")}, s.scans
        FROM (SELECT day, marker_id, COUNT(*) AS scans
              FROM analytics_facts
              WHERE kind = {AnalyticsFactsSql.Scan} AND day BETWEEN @from AND @to AND marker_id IS NOT NULL
              GROUP BY day, marker_id) s
        ORDER BY 1, 2;
        """;

    // One row per play: paired by id, or, for older apps, one row per event by its order. A video's median is the mean
    // of the middle one or two of its stops' shares.
    private static readonly string VideosSql =
        $"""
        WITH paired AS (
            SELECT content_id, MAX(CASE WHEN play_event = 'start' THEN 1 ELSE 0 END) AS started,
                   MAX(CASE WHEN play_event = 'stop' THEN 1 ELSE 0 END) AS stopped,
                   MAX(CASE WHEN play_event = 'stop' THEN percent_played END) AS share
            FROM analytics_facts
            WHERE kind = {AnalyticsFactsSql.Video} AND day BETWEEN @from AND @to AND content_id IS NOT NULL AND play_id IS NOT NULL
            GROUP BY content_id, play_id),
        ordered AS (
            SELECT content_id, percent_played,
                   ROW_NUMBER() OVER (PARTITION BY user_id, content_id ORDER BY event_id) AS n
            FROM analytics_facts
            WHERE kind = {AnalyticsFactsSql.Video} AND day BETWEEN @from AND @to AND content_id IS NOT NULL AND play_id IS NULL),
        plays AS (
            SELECT content_id, started, stopped, share FROM paired
            UNION ALL
            SELECT content_id, CASE WHEN n % 2 = 1 THEN 1 ELSE 0 END, CASE WHEN n % 2 = 0 THEN 1 ELSE 0 END,
                   CASE WHEN n % 2 = 0 THEN percent_played END
            FROM ordered),
        {VideoNames()},
        named AS (
            SELECT n.video, p.started, p.stopped, p.share FROM plays p JOIN names n ON n.content_id = p.content_id),
        shares AS (
            SELECT video, share, ROW_NUMBER() OVER (PARTITION BY video ORDER BY share) AS r, COUNT(*) OVER (PARTITION BY video) AS c
            FROM named WHERE stopped = 1 AND share IS NOT NULL),
        medians AS (
            SELECT video, AVG(share) AS median FROM shares WHERE r IN ((c + 1) / 2, (c + 2) / 2) GROUP BY video)
        SELECT p.video, CAST(SUM(p.started) AS bigint) AS starts,
               CAST(SUM(CASE WHEN p.stopped = 1 AND p.share >= 1 THEN 1 ELSE 0 END) AS bigint),
               AVG(CASE WHEN p.stopped = 1 THEN p.share END),
               (SELECT m.median FROM medians m WHERE m.video = p.video)
        FROM named p
        GROUP BY p.video
        ORDER BY starts DESC, p.video;
        """;

    private static readonly string ArchiveSql =
        $"""
        SELECT CAST(COALESCE(SUM(CASE WHEN kind = {AnalyticsFactsSql.ArchiveOpened} THEN 1 ELSE 0 END), 0) AS bigint),
               CAST(COALESCE(SUM(CASE WHEN kind = {AnalyticsFactsSql.ArchiveVideo} AND play_event = 'start' THEN 1 ELSE 0 END), 0) AS bigint),
               CAST(COALESCE(SUM(CASE WHEN kind = {AnalyticsFactsSql.ArchiveVideo} AND play_event = 'stop' AND percent_played >= 1 THEN 1 ELSE 0 END), 0) AS bigint)
        FROM analytics_facts
        WHERE kind IN ({AnalyticsFactsSql.ArchiveOpened}, {AnalyticsFactsSql.ArchiveVideo}) AND day BETWEEN @from AND @to;
        """;

    private static readonly string OpensSql =
        $"""
        SELECT {PageName("o.marker_id")}, o.links, o.galleries, o.panoramas
        FROM (SELECT marker_id,
                     CAST(SUM(CASE WHEN kind = {AnalyticsFactsSql.LinkOpened} THEN 1 ELSE 0 END) AS bigint) AS links,
                     CAST(SUM(CASE WHEN kind = {AnalyticsFactsSql.GalleryOpened} THEN 1 ELSE 0 END) AS bigint) AS galleries,
                     CAST(SUM(CASE WHEN kind = {AnalyticsFactsSql.PanoramaOpened} THEN 1 ELSE 0 END) AS bigint) AS panoramas
              FROM analytics_facts
              WHERE kind IN ({AnalyticsFactsSql.LinkOpened}, {AnalyticsFactsSql.GalleryOpened}, {AnalyticsFactsSql.PanoramaOpened})
                    AND day BETWEEN @from AND @to AND marker_id IS NOT NULL
              GROUP BY marker_id) o
        ORDER BY 1;
        """;

    private static readonly string LanguagesSql =
        $"""
        SELECT day, language, COUNT(*)
        FROM (SELECT DISTINCT day,
                     {LanguageOf("language")} AS language,
                     user_id
              FROM analytics_facts
              WHERE kind IN ({AnalyticsFactsSql.Scan}, {AnalyticsFactsSql.Video}) AND day BETWEEN @from AND @to AND user_id IS NOT NULL) d
        GROUP BY day, language
        ORDER BY day, language;
        """;

    private const string UsersSql =
        """
        SELECT day, COUNT(*)
        FROM (SELECT DISTINCT day, user_id FROM analytics_facts WHERE day BETWEEN @from AND @to AND user_id IS NOT NULL) d
        GROUP BY day
        ORDER BY day;
        """;

    /// <summary>Today's answer computed from the stored facts themselves, every event of the period read.</summary>
    public static readonly DashboardSql FromFacts = new(ScansSql, VideosSql, OpensSql, ArchiveSql, LanguagesSql, UsersSql);

    private static PageOpens Opens(DbDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3));

    private static ArchiveUse Archive(DbDataReader r) => new(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));

    private static VideoViews Videos(DbDataReader r) =>
        new(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetDouble(3), r.IsDBNull(4) ? null : r.GetDouble(4));

    private PageScans Scans(DbDataReader r) => new(readDay(r, 0), r.GetString(1), r.GetInt64(2));

    private LanguageUsers Languages(DbDataReader r) => new(readDay(r, 0), r.GetString(1), r.GetInt64(2));

    private DayUsers Users(DbDataReader r) => new(readDay(r, 0), r.GetInt64(1));

    /// <summary>The dashboard of the period as <paramref name="sql"/> computes it.</summary>
    /// <param name="parallel">
    /// Whether each part runs on its own connection, all at once; else one after another on one connection (for a
    /// driver that runs its commands on the calling thread, where more connections would still run in turn).
    /// </param>
    public async Task<DashboardReport> ReportAsync(DashboardSql sql, Func<Task<DbConnection>> open, bool parallel, DateOnly from, DateOnly to,
        CancellationToken cancellationToken)
    {
        if (!parallel)
        {
            await using var connection = await open();
            Func<Task<DbConnection>> same = () => Task.FromResult(connection);
            return new DashboardReport(from, to,
                await ReadAsync(same, sql.Scans, from, to, Scans, cancellationToken, keep: true),
                await ReadAsync(same, sql.Videos, from, to, Videos, cancellationToken, keep: true),
                await ReadAsync(same, sql.Opens, from, to, Opens, cancellationToken, keep: true),
                (await ReadAsync(same, sql.Archive, from, to, Archive, cancellationToken, keep: true)).Single(),
                await ReadAsync(same, sql.Languages, from, to, Languages, cancellationToken, keep: true),
                await ReadAsync(same, sql.Users, from, to, Users, cancellationToken, keep: true));
        }

        // The parts are independent: each runs on its own connection, at the same time.
        var scans = ReadAsync(open, sql.Scans, from, to, Scans, cancellationToken);
        var videos = ReadAsync(open, sql.Videos, from, to, Videos, cancellationToken);
        var opens = ReadAsync(open, sql.Opens, from, to, Opens, cancellationToken);
        var archive = ReadAsync(open, sql.Archive, from, to, Archive, cancellationToken);
        var languages = ReadAsync(open, sql.Languages, from, to, Languages, cancellationToken);
        var users = ReadAsync(open, sql.Users, from, to, Users, cancellationToken);
        return new DashboardReport(from, to, await scans, await videos, await opens, (await archive).Single(), await languages, await users);
    }

    private async Task<IReadOnlyList<T>> ReadAsync<T>(Func<Task<DbConnection>> open, string sql, DateOnly from, DateOnly to,
        Func<DbDataReader, T> row, CancellationToken cancellationToken, bool keep = false)
    {
        var connection = await open();
        try
        {
            await using var command = ContentQueries.Command(connection, sql, ("@from", dayValue(from)), ("@to", dayValue(to)));
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            var rows = new List<T>();
            while (await reader.ReadAsync(cancellationToken))
                rows.Add(row(reader));
            return rows;
        }
        finally
        {
            if (!keep)
                await connection.DisposeAsync();
        }
    }
}
