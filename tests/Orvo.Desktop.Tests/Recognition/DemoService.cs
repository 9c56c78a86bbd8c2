using Orvo.ContentService.Hosting;
using Orvo.Desktop.Tests.Host;

namespace Orvo.Desktop.Tests.Recognition;

/// <summary>A real content service on 127.0.0.1 with the demo publication, its recognition index over the demo's pages.</summary>
public sealed class DemoService : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-demo-service-").FullName;

    public EmbeddedContentService Service { get; private set; } = null!;

    public string BaseUrl => Service.BaseAddress.AbsoluteUri;

    public async Task InitializeAsync() => Service = await EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions
    {
        DataFolder = _folder,
        DemoFolder = Path.Combine(DesktopProgram.RepositoryRoot, "demo"),
    });

    public async Task DisposeAsync()
    {
        await Service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
