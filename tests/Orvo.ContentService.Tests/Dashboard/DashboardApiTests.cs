/*
 * Checks who may open the dashboard and which days it shows. A token in the address is exchanged
 * for a cookie by a redirect, and the next request presents that cookie; scripts send the token as
 * a bearer header instead. The tests play both steps by hand with a client that neither follows
 * redirects nor stores cookies, so each answer can be inspected and each credential is sent on
 * purpose. The period rules are tested directly on DashboardApi.Period, and the refused days
 * through HTTP.
 */
using System.Globalization;
using System.Net;
using Orvo.ContentService.Dashboard;

namespace Orvo.ContentService.Tests.Dashboard;

public sealed class DashboardApiTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task Token_in_the_address_becomes_a_cookie_that_opens_the_dashboard_and_nothing_else()
    {
        using var browser = Browser();

        using var opened = await browser.GetAsync($"dashboard?token={service.ReadToken}&from=2020-03-01&to=2020-03-03");

        Assert.Equal(HttpStatusCode.Redirect, opened.StatusCode);
        // The redirect drops the token and keeps the period, so the token does not stay in the
        // address the browser ends up at.
        Assert.Equal("/dashboard?from=2020-03-01&to=2020-03-03", opened.Headers.Location?.OriginalString);
        var cookie = Assert.Single(opened.Headers.GetValues("Set-Cookie"));
        Assert.StartsWith(DashboardApi.CookieName + "=", cookie);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(service.ReadToken, cookie);

        // Takes the part before the first semicolon and cuts off the name and the equals sign,
        // leaving the bare value that Send puts behind the name again.
        var value = cookie.Split(';')[0][(DashboardApi.CookieName.Length + 1)..];
        using var page = await Send(browser, "dashboard?from=2020-03-01&to=2020-03-03", cookie: value);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("no-store", page.Headers.CacheControl?.ToString());
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Contains("value=\"2020-03-01\"", await page.Content.ReadAsStringAsync());

        // The cookie is no bearer token for the events.
        using var events = await Send(browser, "api/v1/Analytics/events", bearer: value);
        Assert.Equal(HttpStatusCode.Unauthorized, events.StatusCode);
    }

    /// <summary>
    /// Missing, wrong and empty tokens in the address, then a wrong bearer token and a wrong
    /// cookie.
    /// </summary>
    [Theory]
    [InlineData("dashboard", null, null)]
    [InlineData("dashboard?token=wrong", null, null)]
    [InlineData("dashboard?token=", null, null)]
    [InlineData("dashboard", "wrong", null)]
    [InlineData("dashboard", null, "wrong")]
    public async Task Dashboard_without_the_token_is_refused_and_shows_no_figures(string path, string? bearer, string? cookie)
    {
        using var browser = Browser();

        using var response = await Send(browser, path, bearer, cookie);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.False(response.Headers.Contains("Set-Cookie"));
        Assert.DoesNotContain("<svg", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Bearer_token_opens_the_dashboard_for_scripts()
    {
        using var page = await Send(Browser(), "dashboard", bearer: service.ReadToken);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // Splitting gives one piece more than there are matches, so five charts make six pieces.
        Assert.Equal(5, (await page.Content.ReadAsStringAsync()).Split("<svg class=\"chart\"").Length - 1);
    }

    /// <summary>
    /// Expected results for a today of 2026-12-24. Both ends count: 25 November to 24 December is 6
    /// + 24 = 30 days. A missing start is counted back from the end, and a day that cannot be read,
    /// such as 30 February, is treated as missing. A period that is too long keeps its end and
    /// moves its start: 2025-12-24 to 2026-12-24 is 366 days.
    /// </summary>
    public static TheoryData<string?, string?, string, string> Periods => new()
    {
        { null, null, "2026-11-25", "2026-12-24" }, // the last 30 days
        { "2026-12-01", null, "2026-12-01", "2026-12-24" },
        { null, "2026-06-30", "2026-06-01", "2026-06-30" },
        { "2026-12-10", "2026-12-01", "2026-12-01", "2026-12-10" }, // given the wrong way round
        { "2020-01-01", "2026-12-24", "2025-12-24", "2026-12-24" }, // at most 366 days
        { "24.12.2026", "garbage", "2026-11-25", "2026-12-24" },
        { "2026-02-30", "2026-12-24", "2026-11-25", "2026-12-24" },
    };

    [Theory]
    [MemberData(nameof(Periods))]
    public void Period_is_whole_days_in_order_and_bounded(string? from, string? to, string start, string end)
    {
        // Today is passed in, so the expected days do not depend on when the test runs.
        var period = DashboardApi.Period(from, to, new DateOnly(2026, 12, 24));
        Assert.Equal((DateOnly.Parse(start, CultureInfo.InvariantCulture), DateOnly.Parse(end, CultureInfo.InvariantCulture)), period);
    }

    /// <summary>
    /// The token is valid here, so the refusal concerns the days alone. Some lie at the very ends
    /// of what DateOnly can hold, where counting 29 days back from 0001-01-01 would leave its
    /// range.
    /// </summary>
    [Theory]
    [InlineData("to=0001-01-01")]
    [InlineData("from=0001-01-01&to=0001-01-05")]
    [InlineData("from=1999-12-31")]
    [InlineData("to=9999-12-31")]
    public async Task Days_outside_the_dashboards_range_are_refused_with_400(string period)
    {
        using var browser = Browser();

        using var page = await Send(browser, "dashboard?" + period, bearer: service.ReadToken);

        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        Assert.Contains("lies outside", await page.Content.ReadAsStringAsync());
    }

    /// <summary>A client that, like a browser's first request, follows no redirect and keeps no cookies.</summary>
    private HttpClient Browser() =>
        new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = service.BaseAddress };

    /// <summary>
    /// A null bearer or cookie sends no such header, so a test shows exactly which credential it
    /// relies on.
    /// </summary>
    private static Task<HttpResponseMessage> Send(HttpClient client, string path, string? bearer = null, string? cookie = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (bearer is not null)
            request.Headers.Authorization = new("Bearer", bearer);
        if (cookie is not null)
            request.Headers.Add("Cookie", $"{DashboardApi.CookieName}={cookie}");
        return client.SendAsync(request);
    }
}
