using Orvo.ContentService.Hosting;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>
/// A fresh, empty database of one store and a content service on it, seeded with the demo publication. Further
/// services on the same database start with <see cref="StartServiceAsync"/>.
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

    public Task<EmbeddedContentService> StartServiceAsync() => EmbeddedContentService.StartAsync(Options);

    public async Task InitializeAsync()
    {
        if (!Available)
            return;
        Options = await CreateDatabaseAsync();
        _service = await StartServiceAsync();
        Client = new HttpClient { BaseAddress = _service.BaseAddress };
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

    protected abstract Task<EmbeddedContentServiceOptions> CreateDatabaseAsync();

    protected abstract Task DropDatabaseAsync();
}
