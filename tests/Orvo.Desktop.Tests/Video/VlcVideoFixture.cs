using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Video;

namespace Orvo.Desktop.Tests.Video;

/// <summary>
/// One libVLC and one media server for a test class: the clip, a plain red clip, a text file posing as a video;
/// and a content service whose media endpoint serves the clip without audio.
/// </summary>
public sealed class VlcVideoFixture : IAsyncLifetime
{
    public const string Clip = "testcard.mp4";
    public const string NotAVideo = "notes.mp4";
    public const string Red = "red.mp4";
    public const string Silent = "testcard-160x120-25fps-3s-silent.mp4";
    public const long SilentDurationMs = 3000;

    /// <summary>The clip as a file on this machine, which a redirect must never make the player open.</summary>
    public static string LocalClipPath => Path.Combine(AppContext.BaseDirectory, "Fixtures", "testcard-320x240-25fps-4s.mp4");
    public const int ClipFramesPerSecond = 25;
    public const long ClipDurationMs = 4000;

    public VlcVideoBackends Backends { get; } = new(audioOutput: "adummy");

    public LoopbackMediaServer Server { get; private set; } = null!;

    /// <summary>The content service on 127.0.0.1, its media folder the tests' fixtures.</summary>
    public EmbeddedContentService Service { get; private set; } = null!;

    private readonly string _serviceFolder = Path.Combine(Path.GetTempPath(), "orvo-video-service-" + Guid.NewGuid().ToString("N"));

    /// <summary>An address on loopback where nothing listens.</summary>
    public string RefusedUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var clip = await ReadFixture("testcard-320x240-25fps-4s.mp4");
        var red = await ReadFixture("red-64x64-1s.mp4");
        var text = "Not a video at all, only a few words of plain text.\n"u8.ToArray();
        Server = await LoopbackMediaServer.StartAsync(new Dictionary<string, (byte[], string)>
        {
            [Clip] = (clip, "video/mp4"),
            [NotAVideo] = (text, "video/mp4"),
            [Red] = (red, "video/mp4"),
        }, Redirects());
        Service = await EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions
        {
            DataFolder = _serviceFolder,
            SeedDemo = false,
            Settings = { ["MediaFolder"] = Path.Combine(AppContext.BaseDirectory, "Fixtures") },
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.None),
        });

        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        RefusedUrl = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/{Clip}";
        probe.Stop();
    }

    /// <summary>
    /// "to-file" leads to the local clip, "to-screen" to a capture address; "hop-N" leads through N redirects
    /// (relative and absolute) to the clip.
    /// </summary>
    private static Dictionary<string, string> Redirects()
    {
        var redirects = new Dictionary<string, string>
        {
            ["to-file"] = new Uri(LocalClipPath).AbsoluteUri,
            ["to-screen"] = "screen://",
            ["hop-1"] = Clip,
        };
        for (var hop = 2; hop <= 6; hop++) redirects[$"hop-{hop}"] = $"hop-{hop - 1}";
        return redirects;
    }

    /// <summary>The address of a fixture file at the content service's media endpoint.</summary>
    public string ServiceMediaUrl(string name) => new Uri(Service.BaseAddress, "media/" + name).AbsoluteUri;

    private static Task<byte[]> ReadFixture(string name) =>
        File.ReadAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        await Service.DisposeAsync();
        Backends.Dispose();
        if (Directory.Exists(_serviceFolder))
            Directory.Delete(_serviceFolder, recursive: true);
    }
}
