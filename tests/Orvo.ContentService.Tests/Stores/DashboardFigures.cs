using System.Net;
using System.Text.RegularExpressions;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>
/// A few readers' events on three days of March 2020 (and one the day before), written through the store since the
/// service stamps what it receives with today, and the figures the dashboard must show for 2020-03-01 to 03-03.
/// </summary>
internal static partial class DashboardFigures
{
    public const string Period = "from=2020-03-01&to=2020-03-03";
    public const string Hostile = "<script>alert(1)</script>";

    public static string FirstPage => DemoFiles.Pages.ElementAt(0).GetProperty("Name").GetString()!;
    public static string SecondPage => DemoFiles.Pages.ElementAt(1).GetProperty("Name").GetString()!;

    /// <summary>Stores the events through the store; returns the title of the video they play.</summary>
    public static Task<string> WriteAsync(IContentStore store) =>
        WriteAsync(store, (at, events) => store.AddEventBundleAsync(events, at, long.MaxValue, CancellationToken.None));

    /// <summary>Hands the events to <paramref name="add"/>, one bundle at a time; returns the title of the video they play.</summary>
    public static async Task<string> WriteAsync(IContentStore publication, Func<DateTime, CustomEventRequest[], Task> add)
    {
        var first = await MarkerAsync(publication, 0);
        var second = await MarkerAsync(publication, 1);
        var (m1, m2) = (first.Id.ToString(), second.Id.ToString());
        var c1 = first.Content.First(c => c.VideoStreams.Count > 0).Id.ToString();
        var title = DemoFiles.Video(DemoFiles.Pages.ElementAt(0).GetProperty("Marker").GetProperty("Content")[0].GetProperty("Video").GetString()!)
            .GetProperty("DescriptionEng").GetString()!;

        var day1 = new DateTime(2020, 3, 1, 9, 30, 0, DateTimeKind.Utc);
        var day2 = day1.AddDays(1);
        await add(day1.AddDays(-1), [Scan("e", m1, "German")]);
        await add(day1, [
            App("a"), Scan("a", m1, "German"), Play("a", c1, "0", "German"), Play("a", c1, "0,5", "German"), Scan("a", m2, "German")]);
        await add(day1.AddHours(1), [Scan("b", m1, "English"), Play("b", c1, "0", "English"), Play("b", c1, "0,25", "English")]);
        await add(day1.AddHours(2), [App("c")]);
        await add(day2, [
            Play("a", c1, "0,5", "German"), Play("a", c1, "1", "German"), Scan("a", m1, "German"), Scan("d", m1, Hostile),
            Scan("b", "999", "English"), Scan("b", "abc", "English")]);
        return title;
    }

    /// <summary>Asserts that the page shows the figures of these events for the period, and the hostile text only encoded.</summary>
    public static void AssertShown(string html, string video)
    {
        var (first, second) = (FirstPage, SecondPage);
        Assert.Equal(
            new[] { ("03-01", first, "2"), ("03-01", second, "1"), ("03-02", first, "2"), ("03-02", "Marker 999", "1") }.Order(),
            Bars(html, "scans").Order());
        // Per user and item, plays alternate start and stop: a starts twice, b once; the stops watched 0.5, 1 and 0.25.
        Assert.Equal([("", video, "3"), ("", video, "0.58")], Bars(html, "videos"));
        Assert.Equal(
            new[]
            {
                ("03-01", "Active users", "3"), ("03-02", "Active users", "3"),
                ("03-01", "German", "1"), ("03-01", "English", "1"),
                ("03-02", "German", "1"), ("03-02", "English", "1"), ("03-02", Hostile, "1"),
            }.Order(),
            Bars(html, "users").Order());
        Assert.DoesNotContain(Hostile, html);
        Assert.Contains("<td>2020-03-03</td>", html);
    }

    /// <summary>The bars of one section of the page: category (day, or empty), series and value, in the page's order.</summary>
    public static List<(string Category, string Series, string Value)> Bars(string html, string section)
    {
        var start = html.IndexOf($"<section id=\"{section}\">", StringComparison.Ordinal);
        var part = html[start..html.IndexOf("</section>", start, StringComparison.Ordinal)];
        return BarPattern().Matches(part)
            .Select(m => (WebUtility.HtmlDecode(m.Groups[1].Value), WebUtility.HtmlDecode(m.Groups[2].Value), m.Groups[3].Value)).ToList();
    }

    [GeneratedRegex("<rect class=\"bar\"[^>]*?(?:data-category=\"([^\"]*)\" )?data-series=\"([^\"]*)\" data-value=\"([^\"]*)\"")]
    private static partial Regex BarPattern();

    private static async Task<MarkerRecord> MarkerAsync(IContentStore store, int page) =>
        (await store.FindMarkerAsync(Guid.Parse(DemoFiles.Pages.ElementAt(page).GetProperty("MarkerGuid").GetString()!), CancellationToken.None))!;

    private static CustomEventRequest App(string user) => Event("app_started", ("userid", user));

    private static CustomEventRequest Scan(string user, string marker, string language) =>
        Event("marker_scanned", ("markerId", marker), ("language", language), ("userid", user));

    private static CustomEventRequest Play(string user, string content, string percent, string language) =>
        Event("marker_scanned", ("contentId", content), ("videoPath", "media/v.mp4"), ("percentPlayed", percent), ("language", language), ("userid", user));

    private static CustomEventRequest Event(string name, params (string Key, string Value)[] data) =>
        new() { Name = name, Data = data.Select(d => (DataInfo?)new DataInfo { Name = d.Key, Value = d.Value }).ToList() };
}
