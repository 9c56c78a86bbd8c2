using Microsoft.Extensions.Logging;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// The usage statistics switch in the real program under Xvfb, against a content service of the test's own
/// on 127.0.0.1: a scan reaches the service while the switch is on, and nothing does once it is off.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class ConsentWindowTests : IAsyncLifetime
{
    // In a 540 x 960 window: the top bar's info button and the info screen's switch.
    private const string TapInfo = "tap 495 43";
    private const string TapSwitch = "tap 454 893";

    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();
    private EmbeddedContentService _service = null!;

    public async Task InitializeAsync() => _service = await EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions
    {
        DataFolder = Path.Combine(_program.Folder, "service"),
        ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.None),
    });

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        _program.Dispose();
        _display.Dispose();
    }

    [Theory]
    [InlineData(false, new[] { "app_started", "marker_scanned" })]   // the glide to page 3 may pass another page
    [InlineData(true, new[] { "app_started" })]
    public async Task A_scan_after_the_switch_was_turned_off_never_reaches_the_service(bool turnOff, string[] kinds)
    {
        // The switch is pressed before the scan, so the start's own event has gone out already.
        string[] toggle = turnOff ? [TapInfo, "wait 1", TapSwitch, "wait 0.5", "key Escape", "wait 1"] : ["wait 2.5"];
        var script = _program.WriteScript(["wait 3 frames", "wait 1", .. toggle, "key Three", "wait 8", "quit"]);

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--base-url", _service.BaseAddress.AbsoluteUri);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("GOT RESULT FROM SERVER", result.Output);
        Assert.Equal(kinds, (await StoredEventNames()).Distinct());
    }

    private async Task<string[]> StoredEventNames()
    {
        using var client = new HttpClient();
        client.DefaultRequestHeaders.Authorization = new("Bearer", _service.AnalyticsReadToken);
        var text = await client.GetStringAsync(new Uri(_service.BaseAddress, "api/v1/Analytics/events?page=1&pageSize=50"));
        using var answer = System.Text.Json.JsonDocument.Parse(text);
        // Newest first; the test wants them in the order they happened.
        return answer.RootElement.GetProperty("Data").GetProperty("Events").EnumerateArray()
            .Select(e => e.GetProperty("Name").GetString()!).Reverse().ToArray();
    }
}
