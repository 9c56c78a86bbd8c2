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

    /// <summary>"sqlite" (the default) or "postgres"; see <see cref="ContentServiceOptions.Database"/>.</summary>
    public string Database { get; set; } = "sqlite";

    /// <summary>The PostgreSQL connection string when <see cref="Database"/> is "postgres".</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Whether an empty database is seeded from the demo folder.</summary>
    public bool SeedDemo { get; set; } = true;

    /// <summary>Replaces the default logging (warnings and errors to the console), e.g. to join the host's log.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}
