namespace Orvo.ContentService.Storage;

/// <summary>
/// The dashboard's daily aggregates: tables that hold, per day, what the dashboard sums over a period, so that its
/// answer reads a few rows per day and page instead of every stored event. They are filled from analytics_facts,
/// behind a watermark over the facts' event ids (<see cref="DashboardRefresher"/>); SQL common to SQLite and
/// PostgreSQL.
/// </summary>
/// <remarks>
/// Counts and distinct users per day add up over days. A video's plays do only when each play lies within one day:
/// a play (its start and stop paired by id, or an older app's events counted in turn per user and item) whose
/// events fall on several days counts differently for different periods, so such plays keep their days'
/// rows (paired) or their events (counted in turn) in tables of their own, and the answer pairs them for the period.
/// </remarks>
internal static class DashboardAggregatesSql
{
    /// <summary>Buckets per unit of share watched: the median is found bucket first, then among the bucket's values.</summary>
    public const int ShareBuckets = 128;

    /// <summary>The key of a fact's play: its id, or (for older apps) its user and item.</summary>
    public const string PlayKey =
        "CASE WHEN play_id IS NOT NULL THEN 'p' || content_id || ' ' || play_id ELSE 'o' || content_id || ' ' || COALESCE('u' || user_id, 'n') END";

    /// <param name="day">The store's column type of a day.</param>
    public static string Tables(string day) =>
        $"""
        CREATE TABLE dashboard_watermark (
            id integer PRIMARY KEY CHECK (id = 1),
            event_id bigint NOT NULL);
        INSERT INTO dashboard_watermark (id, event_id) VALUES (1, 0);

        CREATE TABLE dashboard_day_scans (
            day {day} NOT NULL, marker_id integer NOT NULL, scans bigint NOT NULL,
            PRIMARY KEY (day, marker_id));
        CREATE TABLE dashboard_day_opens (
            day {day} NOT NULL, marker_id integer NOT NULL, links bigint NOT NULL, galleries bigint NOT NULL, panoramas bigint NOT NULL,
            PRIMARY KEY (day, marker_id));
        CREATE TABLE dashboard_day_archive (
            day {day} PRIMARY KEY, opened bigint NOT NULL, starts bigint NOT NULL, completions bigint NOT NULL);

        CREATE TABLE dashboard_day_user_set (
            day {day} NOT NULL, user_id text NOT NULL,
            PRIMARY KEY (day, user_id));
        CREATE TABLE dashboard_day_users (
            day {day} PRIMARY KEY, users bigint NOT NULL);
        CREATE TABLE dashboard_day_language_set (
            day {day} NOT NULL, language text NOT NULL, user_id text NOT NULL,
            PRIMARY KEY (day, language, user_id));
        CREATE TABLE dashboard_day_languages (
            day {day} NOT NULL, language text NOT NULL, users bigint NOT NULL,
            PRIMARY KEY (day, language));

        CREATE TABLE dashboard_day_videos (
            day {day} NOT NULL, content_id integer NOT NULL,
            plays bigint NOT NULL, starts bigint NOT NULL, completions bigint NOT NULL, shares bigint NOT NULL, share_sum double precision NOT NULL,
            PRIMARY KEY (day, content_id));
        CREATE TABLE dashboard_day_share_buckets (
            day {day} NOT NULL, content_id integer NOT NULL, bucket integer NOT NULL, stops bigint NOT NULL,
            PRIMARY KEY (day, content_id, bucket));
        CREATE TABLE dashboard_day_shares (
            content_id integer NOT NULL, bucket integer NOT NULL, day {day} NOT NULL, share double precision NOT NULL, stops bigint NOT NULL,
            PRIMARY KEY (content_id, bucket, day, share));

        CREATE TABLE dashboard_plays (
            play_key text PRIMARY KEY, day {day} NOT NULL, started integer NOT NULL, stopped integer NOT NULL, share double precision,
            events bigint NOT NULL, spans integer NOT NULL);
        CREATE TABLE dashboard_spanning_plays (
            play_key text NOT NULL, day {day} NOT NULL, content_id integer NOT NULL, started integer NOT NULL, stopped integer NOT NULL,
            share double precision,
            PRIMARY KEY (play_key, day));
        CREATE INDEX dashboard_spanning_plays_by_day ON dashboard_spanning_plays(day);
        CREATE TABLE dashboard_spanning_events (
            event_id bigint PRIMARY KEY, play_key text NOT NULL, day {day} NOT NULL, content_id integer NOT NULL, percent_played double precision);
        CREATE INDEX dashboard_spanning_events_by_day ON dashboard_spanning_events(day);
        """;

    // The facts of a slice by their ids: "+kind" keeps a planner without statistics from taking the kind's index
    // (every fact of a kind) over the id range.
    private const string Range = "event_id > @lo AND event_id <= @hi";

    /// <summary>The additive parts of the facts from @lo (exclusive) to @hi: counts, and users first seen on a day.</summary>
    public static readonly string[] AddCounts =
    [
        $"""
        INSERT INTO dashboard_day_scans (day, marker_id, scans)
        SELECT day, marker_id, COUNT(*) FROM analytics_facts
        WHERE {Range} AND +kind = {AnalyticsFactsSql.Scan} AND marker_id IS NOT NULL
        GROUP BY day, marker_id
        ON CONFLICT (day, marker_id) DO UPDATE SET scans = dashboard_day_scans.scans + excluded.scans;
        """,
        $"""
        INSERT INTO dashboard_day_opens (day, marker_id, links, galleries, panoramas)
        SELECT day, marker_id,
               SUM(CASE WHEN kind = {AnalyticsFactsSql.LinkOpened} THEN 1 ELSE 0 END),
               SUM(CASE WHEN kind = {AnalyticsFactsSql.GalleryOpened} THEN 1 ELSE 0 END),
               SUM(CASE WHEN kind = {AnalyticsFactsSql.PanoramaOpened} THEN 1 ELSE 0 END)
        FROM analytics_facts
        WHERE {Range} AND +kind IN ({AnalyticsFactsSql.LinkOpened}, {AnalyticsFactsSql.GalleryOpened}, {AnalyticsFactsSql.PanoramaOpened}) AND marker_id IS NOT NULL
        GROUP BY day, marker_id
        ON CONFLICT (day, marker_id) DO UPDATE SET links = dashboard_day_opens.links + excluded.links,
            galleries = dashboard_day_opens.galleries + excluded.galleries, panoramas = dashboard_day_opens.panoramas + excluded.panoramas;
        """,
        $"""
        INSERT INTO dashboard_day_archive (day, opened, starts, completions)
        SELECT day,
               SUM(CASE WHEN kind = {AnalyticsFactsSql.ArchiveOpened} THEN 1 ELSE 0 END),
               SUM(CASE WHEN kind = {AnalyticsFactsSql.ArchiveVideo} AND play_event = 'start' THEN 1 ELSE 0 END),
               SUM(CASE WHEN kind = {AnalyticsFactsSql.ArchiveVideo} AND play_event = 'stop' AND percent_played >= 1 THEN 1 ELSE 0 END)
        FROM analytics_facts
        WHERE {Range} AND +kind IN ({AnalyticsFactsSql.ArchiveOpened}, {AnalyticsFactsSql.ArchiveVideo})
        GROUP BY day
        ON CONFLICT (day) DO UPDATE SET opened = dashboard_day_archive.opened + excluded.opened,
            starts = dashboard_day_archive.starts + excluded.starts, completions = dashboard_day_archive.completions + excluded.completions;
        """,
        // Counted before they join the set: a user counts on a day once, whichever batch brought them.
        $"""
        INSERT INTO dashboard_day_users (day, users)
        SELECT day, COUNT(*) FROM (
            SELECT DISTINCT day, user_id FROM analytics_facts f
            WHERE {Range} AND user_id IS NOT NULL
                  AND NOT EXISTS (SELECT 1 FROM dashboard_day_user_set s WHERE s.day = f.day AND s.user_id = f.user_id)) n
        GROUP BY day
        ON CONFLICT (day) DO UPDATE SET users = dashboard_day_users.users + excluded.users;
        """,
        $"""
        INSERT INTO dashboard_day_user_set (day, user_id)
        SELECT DISTINCT day, user_id FROM analytics_facts WHERE {Range} AND user_id IS NOT NULL
        ON CONFLICT (day, user_id) DO NOTHING;
        """,
        $"""
        INSERT INTO dashboard_day_languages (day, language, users)
        SELECT day, language, COUNT(*) FROM (
            SELECT DISTINCT f.day, f.language, f.user_id FROM (
                SELECT day, {DashboardQueries.LanguageOf("language")} AS language, user_id FROM analytics_facts
                WHERE {Range} AND +kind IN ({AnalyticsFactsSql.Scan}, {AnalyticsFactsSql.Video}) AND user_id IS NOT NULL) f
            WHERE NOT EXISTS (SELECT 1 FROM dashboard_day_language_set s WHERE s.day = f.day AND s.language = f.language AND s.user_id = f.user_id)) n
        GROUP BY day, language
        ON CONFLICT (day, language) DO UPDATE SET users = dashboard_day_languages.users + excluded.users;
        """,
        $"""
        INSERT INTO dashboard_day_language_set (day, language, user_id)
        SELECT DISTINCT day, {DashboardQueries.LanguageOf("language")}, user_id FROM analytics_facts
        WHERE {Range} AND +kind IN ({AnalyticsFactsSql.Scan}, {AnalyticsFactsSql.Video}) AND user_id IS NOT NULL
        ON CONFLICT (day, language, user_id) DO NOTHING;
        """,
    ];

    private static readonly string VideoFacts = $"{Range} AND +kind = {AnalyticsFactsSql.Video} AND content_id IS NOT NULL";

    /// <summary>The video facts from @lo (exclusive) to @hi, in the order they were stored.</summary>
    public static readonly string ReadVideoFacts =
        $"SELECT event_id, day, content_id, play_id, user_id, play_event, percent_played FROM analytics_facts WHERE {VideoFacts} ORDER BY event_id;";

    /// <summary>What is known of the plays those facts belong to.</summary>
    public static readonly string ReadPlays =
        $"SELECT play_key, day, started, stopped, share, events, spans FROM dashboard_plays WHERE play_key IN (SELECT {PlayKey} FROM analytics_facts WHERE {VideoFacts});";

    /// <summary>The days of those plays that lie on several days.</summary>
    public static readonly string ReadSpanningPlays =
        $"SELECT play_key, day, content_id, started, stopped, share FROM dashboard_spanning_plays WHERE play_key IN (SELECT {PlayKey} FROM analytics_facts WHERE {VideoFacts});";

    /// <summary>An older app's events of one user (@user, or none when <paramref name="user"/> is false) and item on a day, up to @upto.</summary>
    public static string ReadCountedEvents(bool user) =>
        $"""
        SELECT event_id, percent_played FROM analytics_facts
        WHERE day = @day AND user_id {(user ? "= @user" : "IS NULL")} AND kind = {AnalyticsFactsSql.Video} AND content_id = @content
              AND play_id IS NULL AND event_id <= @upto
        ORDER BY event_id;
        """;

    private const string Period = "day BETWEEN @from AND @to";

    /// <summary>The dashboard from the aggregates; <paramref name="bucket"/> is a share's bucket in the store's SQL (as <see cref="DashboardRefresher.Bucket"/>).</summary>
    public static DashboardSql Answer(Func<string, string> bucket) => new(
        $"""
        SELECT s.day, {DashboardQueries.PageName("s.marker_id")}, s.scans FROM dashboard_day_scans s WHERE s.{Period} ORDER BY 1, 2;
        """,
        VideosSql(bucket),
        $"""
        SELECT {DashboardQueries.PageName("o.marker_id")}, o.links, o.galleries, o.panoramas
        FROM (SELECT marker_id, CAST(SUM(links) AS bigint) AS links, CAST(SUM(galleries) AS bigint) AS galleries, CAST(SUM(panoramas) AS bigint) AS panoramas
              FROM dashboard_day_opens WHERE {Period} GROUP BY marker_id) o
        ORDER BY 1;
        """,
        $"""
        SELECT CAST(COALESCE(SUM(opened), 0) AS bigint), CAST(COALESCE(SUM(starts), 0) AS bigint), CAST(COALESCE(SUM(completions), 0) AS bigint)
        FROM dashboard_day_archive WHERE {Period};
        """,
        $"SELECT day, language, users FROM dashboard_day_languages WHERE {Period} ORDER BY day, language;",
        $"SELECT day, users FROM dashboard_day_users WHERE {Period} ORDER BY day;");

    // Each step is materialised: inlined, SQLite's planner worked the names and the bucket counts out again for
    // every row that used them. The plays within one day come counted per day and item; the plays on several days are paired (by id) or counted
    // in turn (older apps) over the period's days. The median: the bucket (or two) that holds the middle stop(s),
    // found from the buckets' counts, then the values within it.
    private static string VideosSql(Func<string, string> bucket) =>
        $"""
        WITH spanning_plays AS MATERIALIZED (
            SELECT content_id, MAX(started) AS started, MAX(share) AS share
            FROM dashboard_spanning_plays WHERE {Period} GROUP BY play_key, content_id),
        spanning_turns AS MATERIALIZED (
            SELECT content_id, percent_played, ROW_NUMBER() OVER (PARTITION BY play_key ORDER BY event_id) AS n
            FROM dashboard_spanning_events WHERE {Period}),
        plays AS (
            SELECT content_id, plays, starts, completions, shares, share_sum FROM dashboard_day_videos WHERE {Period}
            UNION ALL
            SELECT content_id, 1, started, CASE WHEN share >= 1 THEN 1 ELSE 0 END, CASE WHEN share IS NULL THEN 0 ELSE 1 END, COALESCE(share, 0)
            FROM spanning_plays
            UNION ALL
            SELECT content_id, 1, n % 2, CASE WHEN n % 2 = 0 AND percent_played >= 1 THEN 1 ELSE 0 END,
                   CASE WHEN n % 2 = 0 AND percent_played IS NOT NULL THEN 1 ELSE 0 END, CASE WHEN n % 2 = 0 THEN COALESCE(percent_played, 0) ELSE 0 END
            FROM spanning_turns),
        spanning_shares AS MATERIALIZED (
            SELECT content_id, share FROM spanning_plays WHERE share IS NOT NULL
            UNION ALL
            SELECT content_id, percent_played FROM spanning_turns WHERE n % 2 = 0 AND percent_played IS NOT NULL),
        {DashboardQueries.VideoNames("MATERIALIZED ")},
        totals AS MATERIALIZED (
            SELECT n.video, CAST(SUM(p.plays) AS bigint) AS plays, CAST(SUM(p.starts) AS bigint) AS starts,
                   CAST(SUM(p.completions) AS bigint) AS completions, CAST(SUM(p.shares) AS bigint) AS shares, SUM(p.share_sum) AS share_sum
            FROM plays p JOIN names n ON n.content_id = p.content_id
            GROUP BY n.video),
        buckets AS MATERIALIZED (
            SELECT video, bucket, CAST(SUM(stops) AS bigint) AS stops FROM (
                SELECT n.video, b.bucket, b.stops FROM dashboard_day_share_buckets b JOIN names n ON n.content_id = b.content_id WHERE b.{Period}
                UNION ALL
                SELECT n.video, {bucket("e.share")}, 1 FROM spanning_shares e JOIN names n ON n.content_id = e.content_id) x
            GROUP BY video, bucket),
        running AS MATERIALIZED (
            SELECT video, bucket, stops, CAST(SUM(stops) OVER (PARTITION BY video ORDER BY bucket ROWS UNBOUNDED PRECEDING) AS bigint) AS upto,
                   CAST(SUM(stops) OVER (PARTITION BY video) AS bigint) AS c
            FROM buckets WHERE stops > 0),
        middle AS MATERIALIZED (
            SELECT video, bucket, upto - stops AS below, c FROM running
            WHERE ((c + 1) / 2 > upto - stops AND (c + 1) / 2 <= upto) OR ((c + 2) / 2 > upto - stops AND (c + 2) / 2 <= upto)),
        middle_values AS (
            SELECT m.video, m.bucket, m.below, m.c, s.share, s.stops
            FROM middle m JOIN names n ON n.video = m.video
            JOIN dashboard_day_shares s ON s.content_id = n.content_id AND s.bucket = m.bucket AND s.{Period}
            UNION ALL
            SELECT m.video, m.bucket, m.below, m.c, e.share, 1
            FROM middle m JOIN names n ON n.video = m.video JOIN spanning_shares e ON e.content_id = n.content_id AND {bucket("e.share")} = m.bucket),
        ranked AS (
            SELECT video, share, c, below + CAST(SUM(stops) OVER (PARTITION BY video, bucket ORDER BY share ROWS UNBOUNDED PRECEDING) AS bigint) AS upto
            FROM middle_values WHERE stops > 0),
        medians AS MATERIALIZED (
            SELECT video, (MIN(CASE WHEN upto >= (c + 1) / 2 THEN share END) + MIN(CASE WHEN upto >= (c + 2) / 2 THEN share END)) / 2 AS median
            FROM ranked GROUP BY video)
        SELECT t.video, t.starts, t.completions, CASE WHEN t.shares > 0 THEN t.share_sum / CAST(t.shares AS double precision) END, m.median
        FROM totals t LEFT JOIN medians m ON m.video = t.video
        WHERE t.plays > 0
        ORDER BY t.starts DESC, t.video;
        """;
}
