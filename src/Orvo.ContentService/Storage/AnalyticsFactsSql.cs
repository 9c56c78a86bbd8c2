namespace Orvo.ContentService.Storage;

/// <summary>
/// The dashboard reads one flat row per analytics event (its kind, day, marker, content item, share played, play,
/// language and user), derived in SQL from the stored entries: at ingestion for each bundle, and once for the events
/// stored before the table (or a column of it) existed. Entry values are the app's text; values that do not parse
/// stay NULL.
/// </summary>
internal static class AnalyticsFactsSql
{
    public const int AppStarted = 1, Scan = 2, Video = 3, Other = 0;
    public const int LinkOpened = 4, GalleryOpened = 5, PanoramaOpened = 6, ArchiveOpened = 7, ArchiveVideo = 8;

    /// <summary>The kind of the event <c>e</c> whose entries are <c>d</c>.</summary>
    private static readonly string KindSql =
        $"""
        CASE WHEN e.name = 'app_started' THEN {AppStarted}
             WHEN e.name = 'marker_scanned' AND d.content_id IS NOT NULL THEN {Video}
             WHEN e.name = 'marker_scanned' AND d.marker_id IS NOT NULL THEN {Scan}
             WHEN e.name = 'link_opened' THEN {LinkOpened}
             WHEN e.name = 'gallery_opened' THEN {GalleryOpened}
             WHEN e.name = 'panorama_opened' THEN {PanoramaOpened}
             WHEN e.name = 'archive_opened' THEN {ArchiveOpened}
             WHEN e.name = 'archive_video_played' THEN {ArchiveVideo}
             ELSE {Other} END
        """;

    /// <param name="day">The UTC day of <c>e.received_at</c>.</param>
    /// <param name="integer">A text expression as a non-negative integer of up to 9 digits, else NULL.</param>
    /// <param name="fraction">A text expression, German decimal comma, as a number from 0 to 1, else NULL.</param>
    /// <param name="events">The condition on analytics_events that picks the events to derive.</param>
    /// <param name="plays">Whether the table has the play columns yet (the migration that made the table had not).</param>
    public static string Derive(string day, Func<string, string> integer, Func<string, string> fraction, string events, bool plays = true) =>
        $"""
        INSERT INTO analytics_facts (event_id, day, kind, marker_id, content_id, percent_played, language, user_id{(plays ? ", play_id, play_event" : "")})
        SELECT e.id, {day}, {KindSql},
               {integer("d.marker_id")}, {integer("d.content_id")}, {fraction("d.percent_played")},
               substr(d.language, 1, 64), substr(d.user_id, 1, 64){(plays ? ", substr(d.play_id, 1, 64), substr(d.play_event, 1, 16)" : "")}
        FROM analytics_events e
        LEFT JOIN ({Entries(events)}) d ON d.event_id = e.id
        WHERE e.id IN (SELECT id FROM analytics_events WHERE {events});
        """;

    /// <summary>
    /// Fills the play columns and the kinds of newer event names for the facts derived before those existed (by the
    /// service before this one, from events of newer apps).
    /// </summary>
    public static string DerivePlays() =>
        PlayColumns($"kind = {Video}") +
        $"""
        UPDATE analytics_facts SET kind = (
            SELECT CASE e.name WHEN 'link_opened' THEN {LinkOpened} WHEN 'gallery_opened' THEN {GalleryOpened}
                               WHEN 'panorama_opened' THEN {PanoramaOpened} WHEN 'archive_opened' THEN {ArchiveOpened}
                               WHEN 'archive_video_played' THEN {ArchiveVideo} ELSE {Other} END
            FROM analytics_events e WHERE e.id = analytics_facts.event_id)
        WHERE kind = {Other};
        """;

    /// <summary>Fills the play columns of the facts that <paramref name="facts"/> picks from their events' entries.</summary>
    public static string PlayColumns(string facts) =>
        $"""
        UPDATE analytics_facts SET
            play_id = (SELECT substr(MAX(value), 1, 64) FROM analytics_event_data WHERE event_id = analytics_facts.event_id AND name = 'playId'),
            play_event = (SELECT substr(MAX(value), 1, 16) FROM analytics_event_data WHERE event_id = analytics_facts.event_id AND name = 'playEvent')
        WHERE {facts};

        """;

    private static string Entries(string events) =>
        $"""
        SELECT event_id,
               MAX(CASE WHEN name = 'markerId' THEN value END) AS marker_id,
               MAX(CASE WHEN name = 'contentId' THEN value END) AS content_id,
               MAX(CASE WHEN name = 'percentPlayed' THEN value END) AS percent_played,
               MAX(CASE WHEN name = 'language' THEN value END) AS language,
               MAX(CASE WHEN name = 'userid' THEN value END) AS user_id,
               MAX(CASE WHEN name = 'playId' THEN value END) AS play_id,
               MAX(CASE WHEN name = 'playEvent' THEN value END) AS play_event
        FROM analytics_event_data
        WHERE event_id IN (SELECT id FROM analytics_events WHERE {events})
        GROUP BY event_id
        """;
}
