using System.Data.Common;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>
/// A fresh, empty database of one store and a content service on it, seeded with the demo publication. Further
/// services on the same database start with <see cref="StartServiceAsync"/>; all share one read token, which the
/// clients of <see cref="ClientOf"/> carry. The bundle and recognition rate limits are lifted: the tests post many.
/// </summary>
public abstract class StoreFixture : IAsyncLifetime
{
    private EmbeddedContentService? _service;

    public HttpClient Client { get; private set; } = null!;

    public Uri BaseAddress => _service?.BaseAddress ?? throw new InvalidOperationException("The service has not started.");

    /// <summary>Options that put a service on this fixture's database.</summary>
    public EmbeddedContentServiceOptions Options { get; private set; } = null!;

    /// <summary>False when the store cannot run here (its tests are skipped then).</summary>
    public virtual bool Available => true;

    public string ReadToken { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Another service on this database, with these settings besides the fixture's.</summary>
    public async Task<EmbeddedContentService> StartServiceAsync(params (string Key, string Value)[] settings)
    {
        var saved = new Dictionary<string, string?>(Options.Settings);
        foreach (var (key, value) in settings)
            Options.Settings[key] = value;
        try
        {
            return await EmbeddedContentService.StartAsync(Options);
        }
        finally
        {
            Options.Settings.Clear();
            foreach (var (key, value) in saved)
                Options.Settings[key] = value;
        }
    }

    public HttpClient ClientOf(EmbeddedContentService service)
    {
        var client = new HttpClient { BaseAddress = service.BaseAddress };
        client.DefaultRequestHeaders.Authorization = new("Bearer", ReadToken);
        return client;
    }

    public async Task InitializeAsync()
    {
        if (!Available)
            return;
        Options = await CreateDatabaseAsync();
        Options.AnalyticsReadToken = ReadToken;
        Options.Settings["AnalyticsBundlesPerMinute"] = "1000000";
        Options.Settings["RecognitionQueriesPerSecond"] = "1000000";
        _service = await StartServiceAsync();
        Client = ClientOf(_service);
    }

    public async Task DisposeAsync()
    {
        if (!Available)
            return;
        Client?.Dispose();
        if (_service is not null)
            await _service.DisposeAsync();
        await DropDatabaseAsync();
    }

    /// <summary>The store on this fixture's database, for writing what the service's endpoints cannot (past days).</summary>
    public abstract IContentStore OpenStore();

    /// <summary>The store's schema migrations, to build a database as an older release left it.</summary>
    public abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>A further empty database of this store (no schema), dropped with the fixture.</summary>
    public async Task<SpareDatabase> CreateSpareDatabaseAsync()
    {
        var (options, store, connection) = await CreateSpareAsync();
        options.AnalyticsReadToken = ReadToken;
        await connection.OpenAsync();
        return new SpareDatabase(options, store, connection);
    }

    protected abstract Task<(EmbeddedContentServiceOptions, IContentStore, DbConnection)> CreateSpareAsync();

    protected abstract Task<EmbeddedContentServiceOptions> CreateDatabaseAsync();

    protected abstract Task DropDatabaseAsync();
}
