namespace Orvo.ContentService.Storage;

/// <summary>
/// The dashboard reads one flat row per analytics event (its kind, day, marker, content item, share played,
/// language and user), derived in SQL from the stored entries: at ingestion for each bundle, and once for the events
/// stored before the table existed. Entry values are the app's text; values that do not parse stay NULL.
/// </summary>
internal static class AnalyticsFactsSql
{
    public const int AppStarted = 1, Scan = 2, Video = 3, Other = 0;

    /// <param name="day">The UTC day of <c>e.received_at</c>.</param>
    /// <param name="integer">A text expression as a non-negative integer of up to 9 digits, else NULL.</param>
    /// <param name="fraction">A text expression, German decimal comma, as a number from 0 to 1, else NULL.</param>
    /// <param name="events">The condition on analytics_events that picks the events to derive.</param>
    public static string Derive(string day, Func<string, string> integer, Func<string, string> fraction, string events) =>
        $"""
        INSERT INTO analytics_facts (event_id, day, kind, marker_id, content_id, percent_played, language, user_id)
        SELECT e.id, {day},
               CASE WHEN e.name = 'app_started' THEN {AppStarted}
                    WHEN e.name = 'marker_scanned' AND d.content_id IS NOT NULL THEN {Video}
                    WHEN e.name = 'marker_scanned' AND d.marker_id IS NOT NULL THEN {Scan}
                    ELSE {Other} END,
               {integer("d.marker_id")}, {integer("d.content_id")}, {fraction("d.percent_played")},
               substr(d.language, 1, 64), substr(d.user_id, 1, 64)
        FROM analytics_events e
        LEFT JOIN (SELECT event_id,
                          MAX(CASE WHEN name = 'markerId' THEN value END) AS marker_id,
                          MAX(CASE WHEN name = 'contentId' THEN value END) AS content_id,
                          MAX(CASE WHEN name = 'percentPlayed' THEN value END) AS percent_played,
                          MAX(CASE WHEN name = 'language' THEN value END) AS language,
                          MAX(CASE WHEN name = 'userid' THEN value END) AS user_id
                   FROM analytics_event_data
                   WHERE event_id IN (SELECT id FROM analytics_events WHERE {events})
                   GROUP BY event_id) d ON d.event_id = e.id
        WHERE e.id IN (SELECT id FROM analytics_events WHERE {events});
        """;
}
