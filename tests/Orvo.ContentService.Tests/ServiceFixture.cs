using System.Net.Http.Headers;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Tests;

/// <summary>
/// A content service on 127.0.0.1 with a fresh database in a temporary folder, seeded with the demo publication.
/// One per test class (IClassFixture), so classes never see each other's data. Its client carries the analytics
/// read token. The bundle and recognition rate limits are lifted unless <see cref="Settings"/> sets them: tests post many.
/// </summary>
public sealed class ServiceFixture : IAsyncLifetime, IAsyncDisposable
{
    private EmbeddedContentService? _service;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "orvo-service-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>Settings of the service by option name, read at start.</summary>
    public Dictionary<string, string?> Settings { get; init; } = [];

    public Uri BaseAddress => _service?.BaseAddress ?? throw new InvalidOperationException("The service has not started.");

    public string ReadToken => _service?.AnalyticsReadToken ?? throw new InvalidOperationException("The service has not started.");

    public HttpClient Client { get; private set; } = null!;

    /// <summary>The running service's store.</summary>
    internal IContentStore Store => _service?.Store ?? throw new InvalidOperationException("The service has not started.");

    /// <summary>A started service with these settings, for tests that need their own.</summary>
    public static async Task<ServiceFixture> StartAsync(Dictionary<string, string?> settings)
    {
        var fixture = new ServiceFixture { Settings = settings };
        await fixture.InitializeAsync();
        return fixture;
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        var options = new EmbeddedContentServiceOptions { DataFolder = Folder };
        options.Settings["AnalyticsBundlesPerMinute"] = "1000000";
        options.Settings["RecognitionQueriesPerSecond"] = "1000000";
        foreach (var (key, value) in Settings)
            options.Settings[key] = value;
        _service = await EmbeddedContentService.StartAsync(options);
        Client = new HttpClient { BaseAddress = _service.BaseAddress };
        Client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", _service.AnalyticsReadToken);
    }

    /// <summary>Stops the service (given up after <paramref name="cancellationToken"/>) and closes its store; its folder stays until disposal.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (_service is null)
            return;
        await _service.StopAsync(cancellationToken);
        await _service.DisposeAsync();
        _service = null;
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        if (_service is not null)
            await _service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(Folder, recursive: true);
    }

    async ValueTask IAsyncDisposable.DisposeAsync() => await DisposeAsync();
}
