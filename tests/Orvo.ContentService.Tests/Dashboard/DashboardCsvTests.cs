/*
 * Downloads each dashboard table as CSV and compares the whole text with the lines expected from
 * the events that the readers fixture wrote once. Names known only at run time, such as the
 * video's, are filled in first and the affected lines sorted afterwards. The second test follows
 * the cookie from the token address to the page's CSV link and the table itself, then checks the
 * refusals.
 */
using System.Net;
using System.Net.Http.Headers;
using Orvo.ContentService.Dashboard;
using Orvo.ContentService.Tests.Stores;

namespace Orvo.ContentService.Tests.Dashboard;

/// <summary>Every table of the dashboard as CSV, for the readers of <see cref="DashboardFigures"/>.</summary>
public sealed class DashboardCsvTests(DashboardReadersFixture readers) : IClassFixture<DashboardReadersFixture>
{
    private readonly ServiceFixture _service = readers.Service;

    /// <summary>
    /// Each line ends with CR LF, the last one too, so a missing final line break fails the
    /// comparison.
    /// </summary>
    private static string Lines(params string[] lines) => string.Concat(lines.Select(l => l + "\r\n"));

    /// <summary>
    /// Ordinal order compares character codes and so does not change with the machine's culture.
    /// Each day's lines are sorted apart, which keeps the days in sequence.
    /// </summary>
    private static string[] Sorted(params string[] lines) => [.. lines.Order(StringComparer.Ordinal)];

    /// <summary>
    /// Taken from the service's own list, so a table added there gets a test case at once, and that
    /// case throws until its expected lines are written below.
    /// </summary>
    public static TheoryData<string> Tables() => [.. DashboardCsv.Tables];

    [Theory]
    [MemberData(nameof(Tables))]
    public async Task Each_table_is_its_figures_with_no_line_for_a_day_without_events(string table)
    {
        var (first, second, video, other) = (DashboardFigures.FirstPage, DashboardFigures.SecondPage, readers.Video, DashboardFigures.SecondVideo);
        // The period runs to 2020-03-03, but that day has no events and so no line in any table.
        var expected = table switch
        {
            "scans" => Lines(["Day,Page,Scans", .. Sorted($"2020-03-01,{first},2", $"2020-03-01,{second},1"),
                .. Sorted($"2020-03-02,{first},2", "2020-03-02,Marker 999,1")]),
            "videos" => Lines(["Video,Starts,WatchedToTheEnd,MeanShareWatched,MedianShareWatched", .. Sorted($"{video},3,1,0.5833,0.5", $"{other},3,1,0.75,0.75")]),
            "opens" => Lines(["Page,Links,Galleries,Panoramas", .. Sorted($"{first},1,0,0", $"{second},0,2,1")]),
            "archive" => Lines("Opened,VideoPlays,WatchedToTheEnd", "2,2,1"),
            "users" => Lines("Day,ActiveUsers", "2020-03-01,4", "2020-03-02,4"),
            "languages" => Lines("Day,Language,Users", "2020-03-01,English,1", "2020-03-01,German,1", "2020-03-01,not given,1",
                "2020-03-02,English,1", "2020-03-02,German,1", "2020-03-02,not given,2"),
            _ => throw new ArgumentOutOfRangeException(nameof(table)),
        };

        using var answer = await _service.Client.GetAsync($"dashboard.csv?table={table}&{DashboardFigures.Period}");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/csv", answer.Content.Headers.ContentType?.MediaType);
        // The header may carry the file name in quotes, which are removed before comparing.
        Assert.Equal($"orvo-{table}-2020-03-01-2020-03-03.csv", answer.Content.Headers.ContentDisposition?.FileName?.Trim('"'));
        Assert.Equal(expected, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_cookie_from_the_token_address_opens_the_tables_and_nothing_opens_them_without_it()
    {
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = _service.BaseAddress };
        using var opened = await browser.GetAsync($"dashboard?token={_service.ReadToken}");
        // Keeps name and value together, ready to be sent back as a Cookie header without the
        // attributes.
        var cookie = Assert.Single(opened.Headers.GetValues("Set-Cookie")).Split(';')[0];

        var page = new HttpRequestMessage(HttpMethod.Get, $"dashboard?{DashboardFigures.Period}");
        page.Headers.Add("Cookie", cookie);
        var html = await (await browser.SendAsync(page)).Content.ReadAsStringAsync();
        // The link stands in HTML, so its ampersands are written as entities.
        Assert.Contains("href=\"dashboard.csv?table=opens&amp;from=2020-03-01&amp;to=2020-03-03\"", html);

        var withCookie = new HttpRequestMessage(HttpMethod.Get, "dashboard.csv?table=users&" + DashboardFigures.Period);
        withCookie.Headers.Add("Cookie", cookie);
        Assert.Equal(HttpStatusCode.OK, (await browser.SendAsync(withCookie)).StatusCode);
        // The same client sends no cookie here, since its handler stores none, and is refused.
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.GetAsync("dashboard.csv?table=users")).StatusCode);
        var wrong = new HttpRequestMessage(HttpMethod.Get, "dashboard.csv?table=users");
        wrong.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "wrong");
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.SendAsync(wrong)).StatusCode);
        // The shared client gets its tables in the test above, so here it is the unknown or
        // missing table name that leads to 400, not 401.
        Assert.Equal(HttpStatusCode.BadRequest, (await _service.Client.GetAsync("dashboard.csv?table=secrets")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await _service.Client.GetAsync("dashboard.csv")).StatusCode);
    }
}
