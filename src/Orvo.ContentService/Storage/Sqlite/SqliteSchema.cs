namespace Orvo.ContentService.Storage.Sqlite;

/// <summary>
/// The schema as a list of migrations. A migration, once released, is never edited: changes go into a new one at
/// the end, and the version table records how far a database has come.
/// </summary>
internal static class SqliteSchema
{
    public static readonly IReadOnlyList<string> Migrations =
    [
        // 1: publication content, recognition targets and analytics.
        """
        CREATE TABLE markers (
            id INTEGER PRIMARY KEY,
            guid TEXT NOT NULL UNIQUE,
            created_at TEXT NOT NULL,
            updated_at TEXT,
            deleted_at TEXT);

        CREATE TABLE videos (
            id INTEGER PRIMARY KEY,
            video_key TEXT NOT NULL UNIQUE,
            position INTEGER NOT NULL,
            thumbnail_url TEXT,
            description_eng TEXT NOT NULL,
            duration_seconds INTEGER NOT NULL);

        CREATE TABLE video_streams (
            video_id INTEGER NOT NULL REFERENCES videos(id),
            language TEXT NOT NULL,
            url TEXT NOT NULL,
            PRIMARY KEY (video_id, language));

        CREATE TABLE contents (
            id INTEGER PRIMARY KEY,
            marker_id INTEGER NOT NULL REFERENCES markers(id),
            position INTEGER NOT NULL,
            content_type INTEGER NOT NULL,
            thumbnail_url TEXT,
            top REAL NOT NULL,
            left_edge REAL NOT NULL,
            width REAL NOT NULL,
            aspect_ratio REAL NOT NULL,
            video_id INTEGER REFERENCES videos(id),
            link_url TEXT,
            created_at TEXT NOT NULL,
            updated_at TEXT,
            deleted_at TEXT);
        CREATE INDEX contents_by_marker ON contents(marker_id, position);

        CREATE TABLE content_images (
            id INTEGER PRIMARY KEY,
            content_id INTEGER NOT NULL REFERENCES contents(id),
            position INTEGER NOT NULL,
            image_url TEXT NOT NULL,
            description TEXT,
            created_at TEXT NOT NULL,
            updated_at TEXT,
            deleted_at TEXT);
        CREATE INDEX content_images_by_content ON content_images(content_id, position);

        CREATE TABLE targets (
            target_id TEXT PRIMARY KEY,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            image_url TEXT NOT NULL,
            width_meters REAL NOT NULL,
            height_meters REAL NOT NULL,
            marker_guid TEXT NOT NULL);

        CREATE TABLE analytics_bundles (
            id INTEGER PRIMARY KEY,
            received_at TEXT NOT NULL);

        CREATE TABLE analytics_events (
            id INTEGER PRIMARY KEY,
            bundle_id INTEGER NOT NULL REFERENCES analytics_bundles(id),
            name TEXT NOT NULL,
            received_at TEXT NOT NULL);

        CREATE TABLE analytics_event_data (
            event_id INTEGER NOT NULL REFERENCES analytics_events(id),
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            value TEXT,
            PRIMARY KEY (event_id, position));
        """,

        // 2: client-made event ids, stored once; each bundle's size, counted against the storage limit.
        """
        ALTER TABLE analytics_events ADD COLUMN client_event_id TEXT;
        CREATE UNIQUE INDEX analytics_events_by_client_id ON analytics_events(client_event_id);

        ALTER TABLE analytics_bundles ADD COLUMN size_bytes INTEGER NOT NULL DEFAULT 0;
        UPDATE analytics_bundles SET size_bytes =
            COALESCE((SELECT SUM(LENGTH(CAST(e.name AS BLOB))) FROM analytics_events e WHERE e.bundle_id = analytics_bundles.id), 0)
            + COALESCE((SELECT SUM(LENGTH(CAST(d.name AS BLOB)) + COALESCE(LENGTH(CAST(d.value AS BLOB)), 0))
                FROM analytics_event_data d JOIN analytics_events e ON e.id = d.event_id
                WHERE e.bundle_id = analytics_bundles.id), 0);
        """,

        // 3: which version of the publication the content tables hold.
        """
        CREATE TABLE publication (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            name TEXT NOT NULL,
            version INTEGER NOT NULL);
        """,

        // 4: one flat row per analytics event for the dashboard, filled for the events stored so far.
        """
        CREATE TABLE analytics_facts (
            event_id INTEGER PRIMARY KEY REFERENCES analytics_events(id),
            day TEXT NOT NULL,
            kind INTEGER NOT NULL,
            marker_id INTEGER,
            content_id INTEGER,
            percent_played REAL,
            language TEXT,
            user_id TEXT);
        CREATE INDEX analytics_facts_by_kind_day ON analytics_facts(kind, day);
        CREATE INDEX analytics_facts_by_day_user ON analytics_facts(day, user_id);
        """ + DeriveFacts("1 = 1", plays: false),

        // 5: the stored analytics size as one running total: summing every bundle's size at each bundle made
        // ingestion slow down as the store grew.
        """
        CREATE TABLE analytics_storage (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            size_bytes INTEGER NOT NULL);
        INSERT INTO analytics_storage (id, size_bytes) SELECT 1, COALESCE(SUM(size_bytes), 0) FROM analytics_bundles;
        """,

        // 6: German siblings of the texts readers see, and the publication's home page.
        """
        ALTER TABLE videos ADD COLUMN description_de TEXT;
        ALTER TABLE content_images ADD COLUMN description_de TEXT;
        ALTER TABLE targets ADD COLUMN name_de TEXT;
        ALTER TABLE publication ADD COLUMN name_de TEXT;
        ALTER TABLE publication ADD COLUMN home_page TEXT;
        """,

        // 7: the play a video event belongs to, and the kinds of the link, gallery, 360 and archive events.
        """
        ALTER TABLE analytics_facts ADD COLUMN play_id TEXT;
        ALTER TABLE analytics_facts ADD COLUMN play_event TEXT;
        """ + AnalyticsFactsSql.DerivePlays(),

        // 8: whether the publication came through the publisher's API; the demo is never seeded over such a one.
        """
        ALTER TABLE publication ADD COLUMN published INTEGER NOT NULL DEFAULT 0;
        """,

        // 9: the recognition index: every page ever published, with its features and reference picture, kept when a
        // newer version replaces the publication; a revision that every change counts up, for the other instances.
        """
        CREATE TABLE recognition_pages (
            id INTEGER PRIMARY KEY,
            target_id TEXT NOT NULL,
            image_sha256 TEXT NOT NULL,
            name TEXT NOT NULL,
            image_url TEXT NOT NULL,
            width_meters REAL NOT NULL,
            height_meters REAL NOT NULL,
            marker_guid TEXT NOT NULL,
            publication_version INTEGER NOT NULL,
            published_at TEXT NOT NULL,
            withdrawn_at TEXT,
            features BLOB NOT NULL,
            reference BLOB NOT NULL,
            UNIQUE (target_id, image_sha256));

        CREATE TABLE recognition_revision (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            revision INTEGER NOT NULL);
        INSERT INTO recognition_revision (id, revision) VALUES (1, 0);
        """,

        // 10: the stored analytics size counted as the events take it in the database, not as their text alone.
        $"""
        UPDATE analytics_storage SET size_bytes =
            COALESCE((SELECT COUNT(*) * {EventBundleSize.Sqlite.BytesPerEvent}
                + 2 * SUM(LENGTH(CAST(name AS BLOB)) + COALESCE(LENGTH(CAST(client_event_id AS BLOB)), 0)) FROM analytics_events), 0)
            + COALESCE((SELECT COUNT(*) * {EventBundleSize.Sqlite.BytesPerEntry}
                + 2 * SUM(LENGTH(CAST(name AS BLOB)) + COALESCE(LENGTH(CAST(value AS BLOB)), 0)) FROM analytics_event_data), 0);
        """,

        // 11: the plays of archive videos derived before, which 7 gave their kind only after it had filled the plays.
        AnalyticsFactsSql.PlayColumns($"kind = {AnalyticsFactsSql.ArchiveVideo} AND play_id IS NULL"),

        // 12: the dashboard's daily aggregates, filled from the facts behind a watermark (empty at first: the first
        // refresh takes in the facts stored so far).
        DashboardAggregatesSql.Tables("TEXT"),
    ];

    /// <summary>Fills analytics_facts for the events that <paramref name="events"/> picks.</summary>
    public static string DeriveFacts(string events, bool plays = true) => AnalyticsFactsSql.Derive(
        "substr(e.received_at, 1, 10)",
        text => $"CASE WHEN {text} GLOB '[0-9]*' AND {text} NOT GLOB '*[^0-9]*' AND length({text}) <= 9 THEN CAST({text} AS INTEGER) END",
        text => $"CASE WHEN replace({text}, ',', '.') GLOB '[0-9]*' AND CAST(replace({text}, ',', '.') AS REAL) BETWEEN 0 AND 1 " +
                $"THEN CAST(replace({text}, ',', '.') AS REAL) END",
        events, plays);

    /// <summary>
    /// Fills analytics_facts for the events whose ids lie from @first to @last (a batch of bundles written in one
    /// transaction; the range keeps the look-up on the primary key).
    /// </summary>
    public static readonly string DeriveBatchFacts = DeriveFacts("id BETWEEN @first AND @last");
}
