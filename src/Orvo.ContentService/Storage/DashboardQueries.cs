using System.Data.Common;

namespace Orvo.ContentService.Storage;

/// <summary>
/// The dashboard's aggregates, in SQL common to SQLite and PostgreSQL over analytics_facts; the store says how a day
/// is passed and read back.
/// </summary>
/// <remarks>
/// The app reports a video's start and its stop as the same event, told apart only by order: per user and content
/// item the first, third, ... event is a start, the second, fourth, ... the stop with the share played. Counting
/// starts within the period keeps the work to the period's rows.
/// </remarks>
internal sealed class DashboardQueries(Func<DateOnly, object> dayValue, Func<DbDataReader, int, DateOnly> readDay)
{
    // Each query counts first and names after, so a name is looked up once per group, not once per event.
    private static readonly string ScansSql =
        $"""
        SELECT s.day,
               COALESCE((SELECT MIN(t.name) FROM markers m JOIN targets t ON t.marker_guid = m.guid WHERE m.id = s.marker_id),
                        'Marker ' || s.marker_id),
               s.scans
        FROM (SELECT day, marker_id, COUNT(*) AS scans
              FROM analytics_facts
              WHERE kind = {AnalyticsFactsSql.Scan} AND day BETWEEN @from AND @to AND marker_id IS NOT NULL
              GROUP BY day, marker_id) s
        ORDER BY 1, 2;
        """;

    private static readonly string VideosSql =
        $"""
        WITH plays AS (
            SELECT content_id, percent_played,
                   ROW_NUMBER() OVER (PARTITION BY user_id, content_id ORDER BY event_id) AS n
            FROM analytics_facts
            WHERE kind = {AnalyticsFactsSql.Video} AND day BETWEEN @from AND @to AND content_id IS NOT NULL),
        per_item AS (
            SELECT content_id, SUM(CASE WHEN n % 2 = 1 THEN 1 ELSE 0 END) AS starts,
                   SUM(CASE WHEN n % 2 = 0 THEN percent_played END) AS watched,
                   COUNT(CASE WHEN n % 2 = 0 THEN percent_played END) AS stops
            FROM plays
            GROUP BY content_id)
        SELECT COALESCE((SELECT v.description_eng FROM contents c JOIN videos v ON v.id = c.video_id WHERE c.id = p.content_id),
                        'Content ' || p.content_id) AS video,
               CAST(SUM(p.starts) AS bigint) AS starts,
               SUM(p.watched) / NULLIF(SUM(p.stops), 0)
        FROM per_item p
        GROUP BY 1
        ORDER BY starts DESC, video;
        """;

    private static readonly string LanguagesSql =
        $"""
        SELECT day, language, COUNT(*)
        FROM (SELECT DISTINCT day, COALESCE(language, 'Unknown') AS language, user_id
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

    public async Task<DashboardReport> ReportAsync(Func<Task<DbConnection>> open, DateOnly from, DateOnly to, CancellationToken cancellationToken)
    {
        // The four aggregates are independent: each runs on its own connection, at the same time.
        var scans = ReadAsync(open, ScansSql, from, to, r => new PageScans(readDay(r, 0), r.GetString(1), r.GetInt64(2)), cancellationToken);
        var videos = ReadAsync(open, VideosSql, from, to,
            r => new VideoViews(r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetDouble(2)), cancellationToken);
        var languages = ReadAsync(open, LanguagesSql, from, to, r => new LanguageUsers(readDay(r, 0), r.GetString(1), r.GetInt64(2)), cancellationToken);
        var users = ReadAsync(open, UsersSql, from, to, r => new DayUsers(readDay(r, 0), r.GetInt64(1)), cancellationToken);
        return new DashboardReport(from, to, await scans, await videos, await languages, await users);
    }

    private async Task<IReadOnlyList<T>> ReadAsync<T>(Func<Task<DbConnection>> open, string sql, DateOnly from, DateOnly to,
        Func<DbDataReader, T> row, CancellationToken cancellationToken)
    {
        await using var connection = await open();
        await using var command = ContentQueries.Command(connection, sql, ("@from", dayValue(from)), ("@to", dayValue(to)));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancellationToken))
            rows.Add(row(reader));
        return rows;
    }
}
