namespace Orvo.ContentService;

/// <summary>Settings of the content service, bound from the configuration section "ContentServiceOptions".</summary>
public sealed class ContentServiceOptions
{
    /// <summary>The database engine: "sqlite" (the embedded default) or "postgres".</summary>
    public string Database { get; set; } = "sqlite";

    /// <summary>The PostgreSQL connection string, used when <see cref="Database"/> is "postgres".</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>The SQLite database file. Empty: content.db in the user's data folder.</summary>
    public string DatabasePath { get; set; } = "";

    /// <summary>The folder holding catalogue.json and media/. Empty: the demo folder next to the service's assembly.</summary>
    public string DemoFolder { get; set; } = "";

    /// <summary>The folder served under /media/. Empty: the media folder of the demo folder.</summary>
    public string MediaFolder { get; set; } = "";

    /// <summary>
    /// The address clients reach the service at, ending in "/" (e.g. behind a proxy). Empty: each answer builds its
    /// addresses from the scheme and host of its own request.
    /// </summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Whether the demo publication is seeded at start-up into a database that holds none or an older version of it.</summary>
    public bool SeedDemo { get; set; } = true;

    /// <summary>
    /// The bearer token that opens the stored analytics events (they name every user id). Empty: the events cannot
    /// be read at all.
    /// </summary>
    public string AnalyticsReadToken { get; set; } = "";

    /// <summary>How long clients may reuse marker, videos and targets answers without asking again (Cache-Control max-age).</summary>
    public int ContentMaxAgeSeconds { get; set; } = 5 * 60;

    /// <summary>
    /// How long the service answers marker, videos and targets requests from memory before it reads the store again;
    /// an import or seeding in this instance drops them at once.
    /// </summary>
    public int AnswerMemorySeconds { get; set; } = 30;

    /// <summary>How long clients may reuse the files under /media/ without asking again.</summary>
    public int MediaMaxAgeSeconds { get; set; } = 24 * 60 * 60;

    /// <summary>Analytics bundles one client address may post per minute; the app posts at most one every 5 seconds.</summary>
    public int AnalyticsBundlesPerMinute { get; set; } = 60;

    /// <summary>The bytes the stored analytics events may take in the database (rows, indexes and facts, as estimated per event).</summary>
    public long AnalyticsStorageLimitBytes { get; set; } = 1L << 30;

    /// <summary>
    /// The proxies (load balancers) in front of the service, as addresses ("10.0.0.5") or networks ("10.0.0.0/24"):
    /// only a request from one of them has its X-Forwarded-For and X-Forwarded-Proto believed, so per-client limits
    /// count the reader behind it. Empty: the headers are ignored and the connection's address counts.
    /// </summary>
    public List<string> KnownProxies { get; set; } = [];

    /// <summary>
    /// The bearer token of the publisher's API and studio (api/v1/publisher/..., /studio). Empty: they answer 404,
    /// as if they were not there.
    /// </summary>
    public string PublisherToken { get; set; } = "";

    /// <summary>The largest publication zip the publisher's API takes, in MiB; unpacked it may be four times as big.</summary>
    public int PublisherZipLimitMegabytes { get; set; } = 512;

    /// <summary>
    /// Where published versions keep their files, served under /published/. Empty: "published" beside the SQLite
    /// database, or in the user's data folder. Instances sharing a PostgreSQL database need a folder they share.
    /// </summary>
    public string PublishedFolder { get; set; } = "";

    /// <summary>Recognition queries one client address may send a second; the app sends at most one every 300 ms.</summary>
    public int RecognitionQueriesPerSecond { get; set; } = 5;

    /// <summary>
    /// How often an instance looks whether another one has changed the recognition index (PostgreSQL also announces
    /// a change at once).
    /// </summary>
    public double RecognitionReloadSeconds { get; set; } = 2;
}
