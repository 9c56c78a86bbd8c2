using System.Text;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Host;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// The embedded content service logging into the app's own log, as the program starts it: its lines reach the log
/// file's sink and the terminal, which counts a repeated warning instead of printing it again.
/// </summary>
public sealed class ServiceLogTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvo-service-log-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _terminal = new();
    private readonly MemoryLogSink _file = new();
    private EmbeddedContentService _service = null!;

    public async Task InitializeAsync()
    {
        var log = new DebugLog(new ConsoleLogSink(_terminal), _file);
        _service = await EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions
        {
            DataFolder = _folder,
            ConfigureLogging = logging => ServiceLogProvider.Join(logging, log),
        });
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_warning_the_service_repeats_is_counted_on_the_terminal_and_its_own_lines_reach_the_log_file()
    {
        using var client = new HttpClient();
        for (var i = 0; i < 10; i++)
        {
            using var body = new StringContent("{}", Encoding.UTF8, "text/plain");
            using var answer = await client.PostAsync(new Uri(_service.BaseAddress, "api/v1/Analytics/customeventbundle"), body);
            Assert.Equal(400, (int)answer.StatusCode);
        }

        const string refused = "warning Orvo.ContentService.Apis.AnalyticsApi: Refused an analytics bundle: the body is not application/json";
        var lines = _terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("Refused", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.EndsWith(refused, lines[0].TrimEnd());
        Assert.EndsWith(refused + " (came 10 times so far)", lines[1].TrimEnd());

        // The service's own information lines go to the log file only; the framework's stay out altogether.
        Assert.Contains(_file.Messages(LogLevel.Info), m => m.StartsWith("Orvo.ContentService.Hosting.ContentStoreInitializer: Content database ", StringComparison.Ordinal));
        Assert.DoesNotContain(_file.Entries, e => e.Level < LogLevel.Warning && e.Message.StartsWith("Microsoft.", StringComparison.Ordinal));
        Assert.DoesNotContain(" info ", _terminal.ToString());
    }
}
