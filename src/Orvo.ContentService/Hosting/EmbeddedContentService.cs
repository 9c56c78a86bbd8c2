using System.Security.Cryptography;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Publishing;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Hosting;

/// <summary>
/// The content service running inside another program, on 127.0.0.1 with a port the system picks. Start it with
/// <see cref="StartAsync"/>, hand <see cref="BaseAddress"/> to the app, and dispose it to stop it.
/// </summary>
public sealed class EmbeddedContentService : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private EmbeddedContentService(WebApplication app, Uri baseAddress, string analyticsReadToken)
    {
        _app = app;
        BaseAddress = baseAddress;
        AnalyticsReadToken = analyticsReadToken;
    }

    /// <summary>The service's address, ending in "/", e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The store the service answers from.</summary>
    internal IContentStore Store => _app.Services.GetRequiredService<IContentStore>();

    /// <summary>The bearer token of the analytics events: the one given in the options, or one made at random at start.</summary>
    public string AnalyticsReadToken { get; }

    public static async Task<EmbeddedContentService> StartAsync(EmbeddedContentServiceOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The slim builder leaves out what a service on the loopback address never uses (HTTPS, HTTP/3, IIS,
        // hosting start-up assemblies): the program that embeds it loads and keeps less.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(EmbeddedContentService).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls("http://127.0.0.1:0");

        var section = nameof(ContentServiceOptions);
        var databasePath = options.DatabasePath;
        if (string.IsNullOrWhiteSpace(databasePath) && !string.IsNullOrWhiteSpace(options.DataFolder))
            databasePath = Path.Combine(options.DataFolder, "content.db");
        var readToken = string.IsNullOrEmpty(options.AnalyticsReadToken)
            ? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32))
            : options.AnalyticsReadToken;
        var settings = new Dictionary<string, string?>
        {
            [$"{section}:{nameof(ContentServiceOptions.DatabasePath)}"] = databasePath,
            [$"{section}:{nameof(ContentServiceOptions.DemoFolder)}"] = options.DemoFolder,
            [$"{section}:{nameof(ContentServiceOptions.SeedDemo)}"] = options.SeedDemo ? "true" : "false",
            [$"{section}:{nameof(ContentServiceOptions.AnalyticsReadToken)}"] = readToken,
        };
        foreach (var (key, value) in options.Settings)
            settings[$"{section}:{key}"] = value;
        builder.Configuration.AddInMemoryCollection(settings);

        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is { } configure)
            configure(builder.Logging);
        else
        {
            // Also drops the levels of appsettings.json, which are meant for the standalone service.
            builder.Logging.AddSimpleConsole();
            builder.Services.PostConfigure<LoggerFilterOptions>(filter =>
            {
                filter.Rules.Clear();
                filter.MinLevel = LogLevel.Warning;
            });
        }

        builder.AddContentService();
        var app = builder.Build();
        app.MapContentService();
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            // A start that fails (e.g. on a broken catalogue) must not leave the host's resources behind.
            await app.DisposeAsync();
            throw;
        }

        // With port 0 the server knows its real port only once it listens.
        var address = app.Urls.First();
        return new EmbeddedContentService(app, new Uri(address.TrimEnd('/') + "/"), readToken);
    }

    /// <summary>
    /// Checks the publication folder <paramref name="folder"/> and, when it has no fault, publishes it as the next
    /// version, exactly as the publisher's API does with a zip (PDF pages rendered, pages rated); the folder stays as it is.
    /// </summary>
    public Task<PublishReport> PublishFolderAsync(string folder, CancellationToken cancellationToken = default) =>
        _app.Services.GetRequiredService<Publisher>().RunFolderAsync(folder, publish: true, cancellationToken);

    /// <summary>Stops accepting requests and lets running ones finish; later calls do nothing.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
            await _app.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
