/*
 * Starts a service through ServiceFixture.StartAsync with settings that put a limit within reach
 * of a few posts, then checks over HTTP what is accepted, refused and stored. Bundle builds a body
 * of chosen size, PostAsync sends it, TotalAsync reads the stored count back through the events
 * endpoint, and Status reads the code repeated in the JSON body. Tests share no service, so the
 * counts of one start at zero whatever another has posted.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Orvo.ContentService.Tests.Apis;

/// <summary>What keeps the analytics store from being filled or read by anyone: the rate limit, the storage limit, the read token.</summary>
public sealed class AnalyticsLimitsTests
{
    /// <summary>
    /// Relative and without a leading slash, so that HttpClient resolves it against the service's
    /// base address.
    /// </summary>
    private const string BundlePath = "api/v1/Analytics/customeventbundle";
    private const string EventsPath = "api/v1/Analytics/events";

    [Fact]
    public async Task Bundles_past_the_rate_limit_of_an_address_are_refused_with_429_and_not_stored()
    {
        await using var service = await ServiceFixture.StartAsync(new() { ["AnalyticsBundlesPerMinute"] = "3" });

        // The answers are kept in order and compared as a whole: with a limit of 3, posts 0 to 2
        // must pass and posts 3 and 4 must be refused.
        var statuses = new List<HttpStatusCode>();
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
        // Each bundle here holds one event, so three accepted bundles make 3; a higher total would
        // mean a refused bundle was stored anyway.
        Assert.Equal(3, await TotalAsync(service));
        // The limit is on the bundle endpoint only.
        using var read = await service.Client.GetAsync(EventsPath);
        Assert.Equal(HttpStatusCode.OK, read.StatusCode);
    }

    [Fact]
    public async Task Bundle_that_would_pass_the_storage_limit_is_refused_with_507_and_nothing_of_it_is_stored()
    {
        // 4000 bytes have room for the 1000-byte event and later the 500-byte one, but not for the
        // three events sent between them. The values alone would come to 1000 + 500 + 500 + 100 =
        // 2100 bytes, so the refusal depends on the service counting more than the values.
        await using var service = await ServiceFixture.StartAsync(new() { ["AnalyticsStorageLimitBytes"] = "4000" });

        using (var first = await PostAsync(service, Bundle("fits", 1000)))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        using (var second = await PostAsync(service, Bundle("too_much", 500, 500, 100)))
        {
            Assert.Equal(HttpStatusCode.InsufficientStorage, second.StatusCode);
            var body = await second.Content.ReadAsStringAsync();
            Assert.Equal(507, Status(body));
            Assert.Contains("full", body);
        }
        // The total stays 1 although the refused bundle's first event, of 500 bytes, would have
        // fitted by itself, as the third post shows. A bundle is stored whole or not at all.
        Assert.Equal(1, await TotalAsync(service));

        // What still fits is still stored.
        using (var third = await PostAsync(service, Bundle("small", 500)))
            Assert.Equal(HttpStatusCode.OK, third.StatusCode);
        Assert.Equal(2, await TotalAsync(service));
    }

    [Fact]
    public async Task The_storage_limit_counts_what_events_take_in_the_database_not_only_their_text()
    {
        // A thousand events of one letter are a few kilobytes of text and over 100 KB of rows and indexes.
        await using var service = await ServiceFixture.StartAsync(new() { ["AnalyticsStorageLimitBytes"] = "100000" });
        // One event is 22 characters of JSON, so with commas the body has about 23,000, under a
        // quarter of the limit. A check of the text length alone would let it through.
        var tiny = JsonSerializer.Serialize(new { Requests = Enumerable.Range(0, 1000).Select(_ => new { Name = "x", Data = Array.Empty<object>() }) });

        using var response = await PostAsync(service, tiny);

        Assert.Equal(HttpStatusCode.InsufficientStorage, response.StatusCode);
        Assert.Equal(0, await TotalAsync(service));
    }

    /// <summary>
    /// Each row holds the proxy setting, the address of a second reader, and the status that reader
    /// gets once the first has used up its limit. An empty proxy means that none is configured.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Proxies => new()
    {
        // From a configured proxy, each reader behind it has a limit of its own.
        { "127.0.0.1", "10.0.0.2", HttpStatusCode.OK },
        { "127.0.0.0/8", "10.0.0.2", HttpStatusCode.OK },
        // From anyone else the header is not believed: the connection's address is the client.
        { "", "10.0.0.2", HttpStatusCode.TooManyRequests },
        { "10.9.9.9", "10.0.0.2", HttpStatusCode.TooManyRequests },
    };

    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task The_rate_limit_counts_the_client_behind_a_trusted_proxy_only(string proxy, string otherReader, HttpStatusCode otherReaderGets)
    {
        var settings = new Dictionary<string, string?> { ["AnalyticsBundlesPerMinute"] = "2" };
        // The key is left out for the empty row, so the service starts without a proxy entry
        // instead of with an empty one to parse.
        if (proxy.Length > 0)
            settings["KnownProxies:0"] = proxy;
        await using var service = await ServiceFixture.StartAsync(settings);

        // Posts through the same client each time, so only the X-Forwarded-For header tells one
        // reader from another.
        async Task<HttpStatusCode> PostFrom(string reader)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, BundlePath) { Content = new StringContent(Bundle("e", 1), Encoding.UTF8, "application/json") };
            request.Headers.Add("X-Forwarded-For", reader);
            using var response = await service.Client.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await PostFrom("10.0.0.1"));
        Assert.Equal(HttpStatusCode.OK, await PostFrom("10.0.0.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await PostFrom("10.0.0.1"));
        Assert.Equal(otherReaderGets, await PostFrom(otherReader));
    }

    [Fact]
    public async Task A_database_out_of_reach_answers_503_with_retry_after()
    {
        await using var service = await ServiceFixture.StartAsync([]);
        // This post must succeed first: it shows that the store worked, so the later 503 comes
        // from the swap.
        using (var before = await PostAsync(service, Bundle("stored", 10)))
            Assert.Equal(HttpStatusCode.OK, before.StatusCode);

        // The database file goes away and a folder takes its name: no connection can open it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The pools are cleared before this because a pooled connection keeps the file open and
        // could go on serving the old database. Single throws unless exactly one .db file is
        // found.
        var database = Directory.GetFiles(service.Folder, "*.db", SearchOption.AllDirectories).Single();
        // The trailing * also takes files that SQLite names after the database, such as those
        // ending in -wal and -shm.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(database)!, Path.GetFileName(database) + "*"))
            File.Delete(file);
        Directory.CreateDirectory(database);

        using var response = await PostAsync(service, Bundle("lost", 10));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        // Delta is set only when Retry-After gives seconds; a header with a date would fail here.
        Assert.NotNull(response.Headers.RetryAfter?.Delta);
        Assert.Equal(503, Status(await response.Content.ReadAsStringAsync()));
        Directory.Delete(database);
    }

    /// <summary>
    /// The test puts the real token in place of {0}, so the last three rows carry the right token
    /// in a wrong form: another scheme, no scheme, one letter too many. The null row sends no
    /// header.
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
        // A new client starts without an Authorization header, so the request carries only what
        // the row gives it.
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, EventsPath);
        // Adding without validation lets malformed values such as a bare token go out as written.
        // Rows without {0} pass through Format unchanged.
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("Authorization", string.Format(CultureInfo.InvariantCulture, authorization, service.ReadToken));

        using var refused = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal("Bearer", refused.Headers.WwwAuthenticate.Single().Scheme);
        Assert.DoesNotContain("userid", await refused.Content.ReadAsStringAsync());

        // The same client now succeeds with the right token, so the refusal above was due to the
        // header alone.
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

        // The answer is 404, not the 401 that a wrong token gets, so the endpoint looks absent.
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

    /// <summary>
    /// The caller owns the response and has to dispose it.
    /// </summary>
    private static async Task<HttpResponseMessage> PostAsync(ServiceFixture service, string body) =>
        await service.Client.PostAsync(BundlePath, new StringContent(body, Encoding.UTF8, "application/json"));

    /// <summary>
    /// One event per page keeps the answer short, while TotalCount still covers all stored events.
    /// GetStringAsync throws on an error status, so a failed read can't pass for a count.
    /// </summary>
    private static async Task<long> TotalAsync(ServiceFixture service) =>
        JsonDocument.Parse(await service.Client.GetStringAsync(EventsPath + "?pageSize=1")).RootElement
            .GetProperty("Data").GetProperty("TotalCount").GetInt64();

    /// <summary>
    /// Throws if the body is not JSON or lacks StatusCode, so it also checks the shape of an error
    /// answer.
    /// </summary>
    private static int Status(string body) => JsonDocument.Parse(body).RootElement.GetProperty("StatusCode").GetInt32();
}
