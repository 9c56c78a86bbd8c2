/*
 * Runs the analytics endpoints against services started with particular settings, to check what
 * those settings allow and refuse. Each test starts its own service, because posting uses up the
 * limits and the settings differ between tests. Bundle builds events of a known size, PostAsync
 * sends them, TotalAsync counts what was stored, and Status reads the code repeated in the JSON
 * answer. The fixture's Client is let in to the listing as it is, so the test of wrong tokens uses
 * a bare client of its own.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Orvo.ContentService.Tests.Apis;

/// <summary>What keeps the analytics store from being filled or read by anyone: the rate limit, the storage limit, the read token.</summary>
public sealed class AnalyticsLimitsTests
{
    private const string BundlePath = "api/v1/Analytics/customeventbundle";
    private const string EventsPath = "api/v1/Analytics/events";

    [Fact]
    public async Task Bundles_past_the_rate_limit_of_an_address_are_refused_with_429_and_not_stored()
    {
        await using var service = await ServiceFixture.StartAsync(new() { ["AnalyticsBundlesPerMinute"] = "3" });

        var statuses = new List<HttpStatusCode>();
        // Five posts against a limit of three: the first three pass and the last two get 429. The
        // loop has to finish within the limit's minute, since a slower run could let a later post
        // through again.
        for (var i = 0; i < 5; i++)
        {
            using var response = await PostAsync(service, Bundle($"event_{i}", 10));
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                Assert.NotNull(response.Headers.RetryAfter);
                Assert.Equal(429, Status(await response.Content.ReadAsStringAsync()));
            }
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(3, await TotalAsync(service));
        // The limit is on the bundle endpoint only.
        using var read = await service.Client.GetAsync(EventsPath);
        Assert.Equal(HttpStatusCode.OK, read.StatusCode);
    }

    [Fact]
    public async Task Bundle_that_would_pass_the_storage_limit_is_refused_with_507_and_nothing_of_it_is_stored()
    {
        await using var service = await ServiceFixture.StartAsync(new() { ["AnalyticsStorageLimitBytes"] = "3000" });

        using (var first = await PostAsync(service, Bundle("fits", 2000)))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // This bundle brings 500 + 500 + 100 = 1100 bytes of values, and 2000 + 1100 = 3100 passes
        // the limit of 3000. Its first event alone would still fit, so the unchanged total below
        // proves that the bundle is refused whole and not cut short.
        using (var second = await PostAsync(service, Bundle("too_much", 500, 500, 100)))
        {
            Assert.Equal(HttpStatusCode.InsufficientStorage, second.StatusCode);
            var body = await second.Content.ReadAsStringAsync();
            Assert.Equal(507, Status(body));
            Assert.Contains("full", body);
        }
        Assert.Equal(1, await TotalAsync(service));

        // What still fits is still stored.
        using (var third = await PostAsync(service, Bundle("small", 500)))
            Assert.Equal(HttpStatusCode.OK, third.StatusCode);
        // The refused bundle must not count towards the storage used, or the third would be turned
        // away as well: 2000 + 500 = 2500 bytes of values fit.
        Assert.Equal(2, await TotalAsync(service));
    }

    /// <summary>
    /// Each row is a template: {0} is replaced by the real token, and null sends no header at all.
    /// The rows with the real token show that the scheme must be Bearer, that it may not be left
    /// out, and that one extra character spoils the token.
    /// </summary>
    public static TheoryData<string?> WrongAuthorizations => new()
    {
        null,
        "Bearer wrong",
        "Bearer ",
        "Basic {0}",
        "{0}",
        "Bearer {0}x",
    };

    [Theory]
    [MemberData(nameof(WrongAuthorizations))]
    public async Task Events_are_read_only_with_the_read_token(string? authorization)
    {
        await using var service = await ServiceFixture.StartAsync([]);
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, EventsPath);
        // Added without validation so that odd values reach the service as written instead of
        // being rejected by the client.
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("Authorization", string.Format(authorization, service.ReadToken));

        using var refused = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal("Bearer", refused.Headers.WwwAuthenticate.Single().Scheme);
        Assert.DoesNotContain("userid", await refused.Content.ReadAsStringAsync());

        // The same client now succeeds with the proper token, which shows that the header alone
        // caused the refusal.
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", service.ReadToken);
        using var allowed = await client.GetAsync(EventsPath);
        Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
    }

    [Fact]
    public async Task Without_a_configured_read_token_the_events_are_not_there_but_bundles_are_still_stored()
    {
        await using var service = await ServiceFixture.StartAsync(new() { ["AnalyticsReadToken"] = "" });

        using var read = await service.Client.GetAsync(EventsPath);
        using var post = await PostAsync(service, Bundle("stored", 10));

        // The listing answers 404 here rather than the 401 given for a wrong token, while posting
        // works without any read token being set up.
        Assert.Equal(HttpStatusCode.NotFound, read.StatusCode);
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
    }

    [Fact]
    public async Task Embedded_services_make_different_read_tokens()
    {
        await using var first = await ServiceFixture.StartAsync([]);
        await using var second = await ServiceFixture.StartAsync([]);
        Assert.True(first.ReadToken.Length >= 32);
        Assert.NotEqual(first.ReadToken, second.ReadToken);
    }

    /// <summary>A bundle of one event per size, each with one entry whose value is that many bytes long.</summary>
    private static string Bundle(string name, params int[] valueBytes) =>
        JsonSerializer.Serialize(new
        {
            Requests = valueBytes.Select((size, i) => new { Name = $"{name}_{i}", Data = new[] { new { Name = "v", Value = new string('x', size) } } }),
        });

    private static async Task<HttpResponseMessage> PostAsync(ServiceFixture service, string body) =>
        await service.Client.PostAsync(BundlePath, new StringContent(body, Encoding.UTF8, "application/json"));

    private static async Task<long> TotalAsync(ServiceFixture service) =>
        JsonDocument.Parse(await service.Client.GetStringAsync(EventsPath + "?pageSize=1")).RootElement
            .GetProperty("Data").GetProperty("TotalCount").GetInt64();

    private static int Status(string body) => JsonDocument.Parse(body).RootElement.GetProperty("StatusCode").GetInt32();
}
