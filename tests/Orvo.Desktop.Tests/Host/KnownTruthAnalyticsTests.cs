using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Tests.Desk;
using Xunit.Abstractions;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// From the real program to the publisher's dashboard: scripted sessions of one reader under Xvfb, on a machine with
/// no locale, against a content service of the test's own on 127.0.0.1. The scripts know the truth; the dashboard's
/// tables must show it. Video plays in real time, so where a play ends before the video's end its share is what the
/// stop reported, and the dashboard's mean and median are checked against those shares.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class KnownTruthAnalyticsTests(ITestOutputHelper output) : IAsyncLifetime
{
    // In a 540 x 960 window with page 3 framed: its gallery and its link's button.
    private const string TapGallery = "tap 270 430";
    private const string TapLink = "tap 373 720";

    // Page 1 lies at the front left of the desk: panning left leaves every page behind, passing none.
    private const string LeaveThePages = "hold A 3";

    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new()
    {
        Environment = { ["LANG"] = null, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANGUAGE"] = null },
    };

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

    /// <summary>The sessions, in order: what the reader does in each run of the program.</summary>
    private static readonly (string Name, string[] Script)[] Sessions =
    [
        ("page 1's 10-second video watched to its end", ["key One", "wait 14", "quit"]),
        ("watched about half, then the page lost until the video is unloaded", ["key One", "wait 5", LeaveThePages, "wait 13", "quit"]),
        ("page 1 glimpsed while the camera passes", ["key One", "wait 2 frames", LeaveThePages, "wait 13", "quit"]),
        ("the app quit while the video plays", ["key One", "wait 4", "quit"]),
        ("started again: the waiting stop goes up; the link and the gallery opened, two pictures seen",
            ["key Three", "wait 4", TapLink, "wait 1", TapGallery, "wait 3", "drag 420 480 120 480 0.2", "wait 2", "key Escape", "wait 7", "quit"]),
    ];

    [Fact]
    public async Task The_dashboard_shows_exactly_the_scans_plays_and_opens_the_sessions_made()
    {
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        foreach (var (name, lines) in Sessions)
        {
            var script = _program.WriteScript(["wait 10 frames", .. lines]);
            // Recognition takes 400 ms, as a phone's cloud recogniser does: a page passed on the glide to another is
            // not recognised, whatever the machine's speed.
            var result = _program.Run(_display.Display, TimeSpan.FromSeconds(180), "--script", script, "--base-url", _service.BaseAddress.AbsoluteUri,
                "--browser-log", Path.Combine(_program.Folder, "browser.log"), "--recognition-delay", "400");
            Assert.True(result.ExitCode == 0, $"{name}: {result.Output}");
        }

        var events = await StoredEventsAsync();
        foreach (var e in events) output.WriteLine($"{e.Name} {string.Join(" ", e.Data.Select(d => $"{d.Key}={d.Value}"))}");

        // Each play is a start and a stop with one id, in that order: the one watched to its end, the one whose
        // page was lost, and the one the quit stopped. The glimpse made no play (and, too short for a recognition, no
        // scan: page 1's three scans are the other sessions').
        var plays = events.Where(e => e.Data.ContainsKey("playId")).GroupBy(e => e.Data["playId"]).ToList();
        Assert.Equal(3, plays.Count);
        Assert.All(plays, p => Assert.Equal(["start", "stop"], p.Select(e => e.Data["playEvent"])));
        Assert.All(plays, p => Assert.Equal("0", p.First().Data["percentPlayed"]));
        var shares = plays.Select(p => double.Parse(p.Last().Data["percentPlayed"].Replace(',', '.'), CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(1, shares[0]);
        Assert.InRange(shares[1], 0.3, 0.95);   // lost after some 5 of its 10 seconds
        Assert.InRange(shares[2], 0.1, 0.7);    // quit after some 4
        // The quit's stop was in the waiting events when the program ended: the next start sent it, before its own start event.
        var quitStop = events.FindIndex(e => e.Data.GetValueOrDefault("playId") == plays[2].Key && e.Data["playEvent"] == "stop");
        Assert.True(quitStop < events.FindLastIndex(e => e.Name == "app_started"));
        Assert.Equal("2", events.Single(e => e.Name == "gallery_opened").Data["picturesSeen"]);
        Assert.Equal(["https://example.org/orvo/garden-flora"], File.ReadAllLines(Path.Combine(_program.Folder, "browser.log")));

        // The period begins the day before: a day without events has no line.
        var day = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var period = $"from={today.AddDays(-1):yyyy-MM-dd}&to={day}";
        var ordered = shares.Order().ToList();
        var expected = new Dictionary<string, string>
        {
            ["scans"] = Lines("Day,Page,Scans", $"{day},Garden Flora,1", $"{day},Weather Watch,3"),
            ["videos"] = Lines("Video,Starts,WatchedToTheEnd,MeanShareWatched,MedianShareWatched",
                $"Weather Watch: a summer storm rolls in,3,1,{Share(shares.Average())},{Share(ordered[1])}"),
            ["opens"] = Lines("Page,Links,Galleries,Panoramas", "Garden Flora,1,1,0"),
            ["users"] = Lines("Day,ActiveUsers", $"{day},1"),
            // No locale: the English the machine speaks.
            ["languages"] = Lines("Day,Language,Users", $"{day},English,1"),
        };
        foreach (var (table, csv) in expected)
        {
            var shown = await CsvAsync(table, period);
            output.WriteLine($"{table}:\n{shown}");
            Assert.Equal(csv, shown);
        }
    }

    private static string Lines(params string[] lines) => string.Concat(lines.Select(l => l + "\r\n"));

    // As the dashboard writes a share (the stored value is the app's float, read back as a double).
    private static string Share(double share) => share.ToString("0.####", CultureInfo.InvariantCulture);

    private HttpClient Client()
    {
        var client = new HttpClient { BaseAddress = _service.BaseAddress };
        client.DefaultRequestHeaders.Authorization = new("Bearer", _service.AnalyticsReadToken);
        return client;
    }

    private async Task<string> CsvAsync(string table, string period)
    {
        using var client = Client();
        return await client.GetStringAsync($"dashboard.csv?table={table}&{period}");
    }

    /// <summary>The stored events, oldest first.</summary>
    private async Task<List<(string Name, Dictionary<string, string> Data)>> StoredEventsAsync()
    {
        using var client = Client();
        using var answer = JsonDocument.Parse(await client.GetStringAsync("api/v1/Analytics/events?page=1&pageSize=500"));
        return answer.RootElement.GetProperty("Data").GetProperty("Events").EnumerateArray()
            .Select(e => (e.GetProperty("Name").GetString()!,
                e.GetProperty("Data").EnumerateArray().ToDictionary(d => d.GetProperty("Name").GetString()!, d => d.GetProperty("Value").GetString() ?? "")))
            .Reverse().ToList();
    }
}
