using Orvo.ContentService.Hosting;

namespace Orvo.ContentService.Tests;

/// <summary>
/// A content service on 127.0.0.1 with a fresh database in a temporary folder, seeded with the demo publication.
/// One per test class (IClassFixture), so classes never see each other's data.
/// </summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    private EmbeddedContentService? _service;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "orvo-service-tests-" + Guid.NewGuid().ToString("N"));

    public Uri BaseAddress => _service?.BaseAddress ?? throw new InvalidOperationException("The service has not started.");

    public HttpClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        _service = await EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions { DataFolder = Folder });
        Client = new HttpClient { BaseAddress = _service.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        if (_service is not null)
            await _service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(Folder, recursive: true);
    }
}
