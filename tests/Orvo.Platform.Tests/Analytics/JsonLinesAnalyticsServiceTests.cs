/*
 * Checks the analytics log through the file it leaves behind: events go in through CustomEvent,
 * then the lines are read back and parsed as JSON. One test takes the log path from a UserFolders
 * data folder, the other passes a path that cannot be opened. Both work inside a temporary folder
 * that belongs to the test instance.
 */
using System.Text.Json;
using Orvo.Platform.Analytics;
using Orvo.Platform.Devices;
using Orvo.Platform.Storage;
using Orvo.Platform.Tests.Storage;

namespace Orvo.Platform.Tests.Analytics;

public sealed class JsonLinesAnalyticsServiceTests : IDisposable
{
    private readonly TemporaryFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Each_event_is_one_json_line_with_values_in_their_order_and_kind()
    {
        var folders = new UserFolders(_temp.Combine("config"), _temp.Combine("data"));
        var service = JsonLinesAnalyticsService.InDataFolder(folders);

        // The line break and quotes in userid must be escaped on writing; a raw line break would
        // split this event over two lines and spoil the count of 2 below.
        Assert.True(service.CustomEvent("marker_scanned", new Dictionary<string, object?>
        {
            ["markerId"] = 42, ["language"] = SystemLanguage.German, ["percentPlayed"] = 0.5f, ["userid"] = "u-1\n\"x\"",
        }));
        Assert.True(service.CustomEvent("app_started", new Dictionary<string, object?> { ["userid"] = null }));

        var lines = File.ReadAllLines(Path.Combine(folders.DataFolder, "analytics", "events.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        Assert.Equal("marker_scanned", root.GetProperty("name").GetString());
        // EnumerateObject yields properties in document order, so this compares the written order
        // too.
        Assert.Equal(["markerId", "language", "percentPlayed", "userid"], root.GetProperty("values").EnumerateObject().Select(p => p.Name));
        Assert.Equal(42, root.GetProperty("values").GetProperty("markerId").GetInt32());
        Assert.Equal("German", root.GetProperty("values").GetProperty("language").GetString());
        Assert.Equal(0.5, root.GetProperty("values").GetProperty("percentPlayed").GetDouble());
        Assert.Equal("u-1\n\"x\"", root.GetProperty("values").GetProperty("userid").GetString());
        Assert.True(DateTimeOffset.TryParse(root.GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void An_unwritable_log_refuses_the_event_without_throwing()
    {
        // A file holding the name "analytics" prevents a folder of that name, so the log below it
        // can be neither created nor opened.
        File.WriteAllText(_temp.Combine("analytics"), "a file where the folder should be");
        var service = new JsonLinesAnalyticsService(_temp.Combine("analytics", "events.jsonl"));

        Assert.False(service.CustomEvent("app_started", new Dictionary<string, object?>()));
    }
}
