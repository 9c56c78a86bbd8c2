using System.Diagnostics;
using System.Net;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Recognition;
using Orvo.Desktop.Tests.Host;

namespace Orvo.Desktop.Tests.Recognition;

/// <summary>
/// A real content service on 127.0.0.1 with the demo publication, its recognition index over the demo's pages loaded
/// (the service answers 503 until it is, which would hold a client back).
/// </summary>
public sealed class DemoService : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-demo-service-").FullName;

    public EmbeddedContentService Service { get; private set; } = null!;

    public string BaseUrl => Service.BaseAddress.AbsoluteUri;

    public async Task InitializeAsync()
    {
        Service = await EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions
        {
            DataFolder = _folder,
            DemoFolder = Path.Combine(DesktopProgram.RepositoryRoot, "demo"),
        });
        using var desk = VisionFixtures.BareDesk();
        OpenCvSharp.Cv2.ImEncode(".jpg", desk, out var picture);
        using var client = new HttpClient { BaseAddress = Service.BaseAddress };
        var waited = Stopwatch.StartNew();
        while (true)
        {
            using var content = new ByteArrayContent(picture);
            content.Headers.ContentType = new("image/jpeg");
            using var answer = await client.PostAsync(ServiceRecogniser.RecognitionPath, content);
            if (answer.StatusCode != HttpStatusCode.ServiceUnavailable) break;
            if (waited.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the service's recognition index did not load within 60 s");
            await Task.Delay(100);
        }

        // The service takes a few pictures a second from one address: the tests start with its bucket full again.
        await Task.Delay(TimeSpan.FromSeconds(1));
    }

    public async Task DisposeAsync()
    {
        await Service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
