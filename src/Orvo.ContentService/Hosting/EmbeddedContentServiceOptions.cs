namespace Orvo.ContentService.Hosting;

/// <summary>How an in-process content service is set up; everything left empty takes the service's default.</summary>
public sealed class EmbeddedContentServiceOptions
{
    /// <summary>The folder for content.db when <see cref="DatabasePath"/> is empty. Empty: the user's data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The database file; wins over <see cref="DataFolder"/>.</summary>
    public string DatabasePath { get; set; } = "";

    /// <summary>The folder with catalogue.json and media/. Empty: the demo folder next to the service's assembly.</summary>
    public string DemoFolder { get; set; } = "";

    /// <summary>Whether the demo folder's publication is seeded into a database that holds none or an older version of it.</summary>
    public bool SeedDemo { get; set; } = true;

    /// <summary>The analytics events' read token. Empty: a random one, made at start (see <see cref="EmbeddedContentService.AnalyticsReadToken"/>).</summary>
    public string AnalyticsReadToken { get; set; } = "";

    /// <summary>Further settings of <see cref="ContentServiceOptions"/> by property name, e.g. "AnalyticsBundlesPerMinute".</summary>
    public Dictionary<string, string?> Settings { get; } = [];

    /// <summary>Replaces the default logging (warnings and errors to the console), e.g. to join the host's log.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}
