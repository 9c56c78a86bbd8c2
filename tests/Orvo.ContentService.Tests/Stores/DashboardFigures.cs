using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>
/// A few readers' events on three days of March 2020 (and one the day before and after), written through the store
/// since the service stamps what it receives with today, and the figures the dashboard must show for 2020-03-01 to
/// 03-03. Readers a to e use an app from before plays had ids; f uses one whose plays have ids.
/// </summary>
internal static partial class DashboardFigures
{
    public const string Period = "from=2020-03-01&to=2020-03-03";
    public const string Hostile = "<script>alert(1)</script>";

    public static string FirstPage => DemoFiles.Pages.ElementAt(0).GetProperty("Name").GetString()!;
    public static string SecondPage => DemoFiles.Pages.ElementAt(1).GetProperty("Name").GetString()!;

    /// <summary>The title of the second page's first video, which reader f plays.</summary>
    public static string SecondVideo =>
        DemoFiles.Video(DemoFiles.Pages.ElementAt(1).GetProperty("Marker").GetProperty("Content")[0].GetProperty("Video").GetString()!)
            .GetProperty("DescriptionEng").GetString()!;

    /// <summary>Stores the events through the store; returns the title of the video they play.</summary>
    public static Task<string> WriteAsync(IContentStore store) =>
        WriteAsync(store, (at, events) => store.AddEventBundleAsync(events, at, long.MaxValue, CancellationToken.None));

    /// <summary>Hands the events to <paramref name="add"/>, one bundle at a time; returns the title of the video they play.</summary>
    public static async Task<string> WriteAsync(IContentStore publication, Func<DateTime, CustomEventRequest[], Task> add)
    {
        var first = await MarkerAsync(publication, 0);
        var second = await MarkerAsync(publication, 1);
        var (m1, m2) = (first.Id.ToString(CultureInfo.InvariantCulture), second.Id.ToString(CultureInfo.InvariantCulture));
        var c1 = first.Content.First(c => c.VideoStreams.Count > 0).Id.ToString(CultureInfo.InvariantCulture);
        var c2 = second.Content.First(c => c.VideoStreams.Count > 0).Id.ToString(CultureInfo.InvariantCulture);
        var title = DemoFiles.Video(DemoFiles.Pages.ElementAt(0).GetProperty("Marker").GetProperty("Content")[0].GetProperty("Video").GetString()!)
            .GetProperty("DescriptionEng").GetString()!;

        var day1 = new DateTime(2020, 3, 1, 9, 30, 0, DateTimeKind.Utc);
        var day2 = day1.AddDays(1);
        await add(day1.AddDays(-1), [Scan("e", m1, "German")]);
        await add(day1, [
            App("a"), Scan("a", m1, "German"), Play("a", c1, "0", "German"), Play("a", c1, "0,5", "German"), Scan("a", m2, "German")]);
        await add(day1.AddHours(1), [Scan("b", m1, "English"), Play("b", c1, "0", "English"), Play("b", c1, "0,25", "English")]);
        await add(day1.AddHours(2), [App("c")]);
        // f's app sent no language; its plays pair by id, whatever order they arrive in.
        await add(day1.AddHours(3), [
            Played("f", c2, "0", "p1", "start"), Played("f", c2, "1", "p1", "stop"), Opened("link_opened", "f", m1, "0"),
            Played("f", c2, "0,5", "p2", "stop"), Played("f", c2, "0", "p2", "start"),
            Archive("f", "archive_opened"), Archive("f", "archive_video_played", "0", "a1", "start"), Archive("f", "archive_video_played", "1", "a1", "stop"),
            Archive("f", "archive_opened"), Archive("f", "archive_video_played", "0", "a2", "start"), Archive("f", "archive_video_played", "0,5", "a2", "stop")]);
        await add(day2, [
            Play("a", c1, "0,5", "German"), Play("a", c1, "1", "German"), Scan("a", m1, "German"), Scan("d", m1, Hostile),
            Scan("b", "999", "English"), Scan("b", "abc", "English")]);
        await add(day2.AddHours(1), [
            Played("f", c2, "0", "p3", "start"), Opened("gallery_opened", "f", m2, "0"), Opened("gallery_opened", "f", m2, "0"),
            Opened("panorama_opened", "f", m2, "0")]);
        // p3 stops after the period: a start without its stop in the period.
        await add(day2.AddDays(2), [Played("f", c2, "0,25", "p3", "stop")]);
        return title;
    }

    /// <summary>Asserts that the page shows the figures of these events for the period, and the hostile text nowhere.</summary>
    public static void AssertShown(string html, string video)
    {
        var (first, second, other) = (FirstPage, SecondPage, SecondVideo);
        Assert.Equal(
            new[] { ("03-01", first, "2"), ("03-01", second, "1"), ("03-02", first, "2"), ("03-02", "Marker 999", "1") }.Order(),
            Bars(html, "scans").Order());
        // a's and b's plays alternate start and stop per user and item: a starts twice, b once; the stops watched 0.5,
        // 1 and 0.25. f's three plays have ids: two stopped, at 1 and 0.5; the third stops after the period.
        var share = new Dictionary<string, string> { [video] = "0.58", [other] = "0.75" };
        var (a, b) = string.CompareOrdinal(video, other) < 0 ? (video, other) : (other, video);   // equal starts: by title
        Assert.Equal([("", a, "3"), ("", b, "3"), ("", a, share[a]), ("", b, share[b])], Bars(html, "videos"));
        Assert.Contains($"<tr><td>{video}</td><td>3</td><td>1</td><td>58 %</td><td>50 %</td></tr>", html);
        Assert.Contains($"<tr><td>{other}</td><td>3</td><td>1</td><td>75 %</td><td>75 %</td></tr>", html);
        Assert.Contains($"<tr><td>{first}</td><td>1</td><td>0</td><td>0</td></tr>", html);
        Assert.Contains($"<tr><td>{second}</td><td>0</td><td>2</td><td>1</td></tr>", html);
        // The archive: opened twice, two plays, one watched to the end.
        Assert.Contains("<tr><td>2</td><td>2</td><td>1</td></tr>", html);
        // A language the app did not send, or one that is no language's name, is "not given".
        Assert.Equal(
            new[]
            {
                ("03-01", "Active users", "4"), ("03-02", "Active users", "4"),
                ("03-01", "German", "1"), ("03-01", "English", "1"), ("03-01", "not given", "1"),
                ("03-02", "German", "1"), ("03-02", "English", "1"), ("03-02", "not given", "2"),
            }.Order(),
            Bars(html, "users").Order());
        Assert.DoesNotContain(Hostile, html);
        Assert.DoesNotContain(WebUtility.HtmlEncode(Hostile), html);
        // A day without events has no row of zeros.
        Assert.Contains("<td>2020-03-02</td>", html);
        Assert.DoesNotContain("<td>2020-03-03</td>", html);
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

    private static CustomEventRequest Played(string user, string content, string percent, string play, string playEvent) =>
        Event("marker_scanned", ("contentId", content), ("videoPath", "media/v.mp4"), ("percentPlayed", percent), ("playId", play),
            ("playEvent", playEvent), ("userid", user));

    private static CustomEventRequest Archive(string user, string name, params string[] play) =>
        play is [var percent, var id, var playEvent]
            ? Event(name, ("videoPath", "media/v.mp4"), ("percentPlayed", percent), ("playId", id), ("playEvent", playEvent), ("language", "English"), ("userid", user))
            : Event(name, ("language", "English"), ("userid", user));

    private static CustomEventRequest Opened(string name, string user, string marker, string content) =>
        Event(name, ("markerId", marker), ("contentId", content), ("language", "English"), ("userid", user));

    private static CustomEventRequest Event(string name, params (string Key, string Value)[] data) =>
        new() { Name = name, Data = data.Select(d => (DataInfo?)new DataInfo { Name = d.Key, Value = d.Value }).ToList() };
}
