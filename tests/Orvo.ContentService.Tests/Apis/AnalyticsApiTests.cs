/*
 * Posts bundles of analytics events to the running service over HTTP and reads the event listing
 * back to see what was stored. The tests share one service and its stored events, so none may
 * expect an empty store: tests of accepted bundles tag their events with a fresh user id, and
 * tests of refused bundles compare the total count before and after. PostAsync sends the text
 * bundles, while EventsOfAsync and TotalAsync both read through PageAsync, whose events come
 * newest first.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Orvo.ContentService.Tests.Apis;

public sealed class AnalyticsApiTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    private const string BundlePath = "api/v1/Analytics/customeventbundle";

    [Fact]
    public async Task Bundle_posted_as_the_app_posts_it_is_stored_with_names_keys_and_values_in_order()
    {
        var user = Guid.NewGuid().ToString("D");
        // Compact JSON, keys in the app's order, German number formatting in the values.
        var body =
            "{\"Requests\":[" +
            $"{{\"Name\":\"app_started\",\"Data\":[{{\"Name\":\"userid\",\"Value\":\"{user}\"}}]}}," +
            $"{{\"Name\":\"marker_scanned\",\"Data\":[{{\"Name\":\"markerId\",\"Value\":\"42\"}},{{\"Name\":\"language\",\"Value\":\"German\"}},{{\"Name\":\"userid\",\"Value\":\"{user}\"}}]}}," +
            $"{{\"Name\":\"marker_scanned\",\"Data\":[{{\"Name\":\"contentId\",\"Value\":\"7\"}},{{\"Name\":\"videoPath\",\"Value\":\"http://127.0.0.1/media/videos/a \\\"b\\\" ü.mp4\"}},{{\"Name\":\"percentPlayed\",\"Value\":\"0,5\"}},{{\"Name\":\"language\",\"Value\":\"German\"}},{{\"Name\":\"userid\",\"Value\":\"{user}\"}}]}}" +
            "]}";

        // A second of slack at both ends keeps a stored time of coarser precision within the
        // range.
        var before = DateTime.UtcNow.AddSeconds(-1);
        using var response = await PostAsync(body);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        // The listing is newest first, so it is turned round to give the order within the bundle.
        // AsEnumerable picks the LINQ Reverse; the list's own Reverse works in place and returns
        // nothing.
        var stored = (await EventsOfAsync(user)).AsEnumerable().Reverse().ToList();
        Assert.Equal(["app_started", "marker_scanned", "marker_scanned"], stored.Select(e => e.GetProperty("Name").GetString()));
        // One distinct id across the three events shows that they were stored as one bundle.
        Assert.Single(stored.Select(e => e.GetProperty("BundleId").GetInt64()).Distinct());
        Assert.All(stored, e => Assert.InRange(e.GetProperty("ReceivedAt").GetDateTime(), before, DateTime.UtcNow.AddSeconds(1)));
        // Each event's entries are flattened to name, value, name, value, so one comparison covers
        // keys, values and their order. The escaped quotes come back as plain quotes, and "0,5"
        // stays the text it was sent as.
        Assert.Equal(
            [["userid", user], ["markerId", "42", "language", "German", "userid", user],
             ["contentId", "7", "videoPath", "http://127.0.0.1/media/videos/a \"b\" ü.mp4", "percentPlayed", "0,5", "language", "German", "userid", user]],
            stored.Select(e => e.GetProperty("Data").EnumerateArray()
                .SelectMany(d => new[] { d.GetProperty("Name").GetString()!, d.GetProperty("Value").GetString()! }).ToArray()));
    }

    /// <summary>
    /// Each row is a body and its content type. Most of the JSON rows parse but break one rule,
    /// such as a missing name or a number where a text is due. The last two bodies are well formed,
    /// so only their content type can be the reason for the refusal.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "not json", "application/json" },
        { "{\"Requests\":[{\"Name\":\"x\",\"Data\":[]}", "application/json" }, // cut off
        { "{}", "application/json" },
        { "null", "application/json" },
        { "{\"Requests\":[]}", "application/json" },
        { "{\"requests\":[{\"Name\":\"x\",\"Data\":[]}]}", "application/json" }, // keys are case-sensitive
        { "{\"Requests\":[{\"Data\":[]}]}", "application/json" },
        { "{\"Requests\":[{\"Name\":\"x\",\"Data\":[{\"Value\":\"1\"}]}]}", "application/json" },
        { "{\"Requests\":[{\"Name\":\"x\",\"Data\":[{\"Name\":\"a\",\"Value\":1}]}]}", "application/json" },
        { "{\"Requests\":[{\"Name\":\"good\",\"Data\":[]},null]}", "application/json" }, // one bad event spoils the bundle
        { "{\"Requests\":[{\"Name\":\"x\",\"Data\":[]}]}", "text/plain" },
        { "{\"Requests\":[{\"Name\":\"x\",\"Data\":[]}]}", "application/x-www-form-urlencoded" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Malformed_bundle_is_refused_and_nothing_is_stored(string body, string contentType)
    {
        var before = await TotalAsync();

        using var response = await PostAsync(body, contentType);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The status is repeated inside the JSON answer, so both places are checked.
        Assert.Equal(400, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("StatusCode").GetInt32());
        // The total also covers the row with one good event beside a null: the good one must not
        // be stored either.
        Assert.Equal(before, await TotalAsync());
    }

    [Fact]
    public async Task Bundle_that_is_not_utf8_is_refused_and_nothing_is_stored()
    {
        var before = await TotalAsync();
        // The bytes 0xFF and 0xFE never occur in UTF-8. They are spliced into the name as raw
        // bytes because encoding a string would not produce them, and the JSON around them is
        // intact, so only the encoding is wrong.
        var content = new ByteArrayContent([.. "{\"Requests\":[{\"Name\":\""u8, 0xFF, 0xFE, .. "\",\"Data\":[]}]}"u8]);
        content.Headers.ContentType = new("application/json");

        using var response = await service.Client.PostAsync(BundlePath, content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(before, await TotalAsync());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // chunked: no Content-Length to refuse it by
    public async Task Bundle_over_one_mebibyte_is_refused_and_nothing_is_stored(bool withLength)
    {
        var before = await TotalAsync();
        // The value alone is 1024 * 1024 = 1,048,576 bytes, so the JSON around it takes the body
        // just over one mebibyte.
        var body = Encoding.UTF8.GetBytes("{\"Requests\":[{\"Name\":\"big\",\"Data\":[{\"Name\":\"blob\",\"Value\":\"" + new string('x', 1024 * 1024) + "\"}]}]}");
        HttpContent content = withLength ? new ByteArrayContent(body) : new StreamContent(new UnknownLengthStream(body));
        content.Headers.ContentType = new("application/json");

        using var response = await service.Client.PostAsync(BundlePath, content);

        // The answer is 413, not the 400 of a malformed bundle, with or without a declared length.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(before, await TotalAsync());
    }

    [Fact]
    public async Task Hundred_bundles_posted_at_once_are_all_stored()
    {
        var user = Guid.NewGuid().ToString("D");
        // Select is lazy: the posts start when Task.WhenAll runs through them, each going on to
        // its first wait before the next begins, so they are under way together.
        var posts = Enumerable.Range(0, 100).Select(async i =>
        {
            using var response = await PostAsync(
                $"{{\"Requests\":[{{\"Name\":\"load_{i}\",\"Data\":[{{\"Name\":\"n\",\"Value\":\"{i}\"}},{{\"Name\":\"userid\",\"Value\":\"{user}\"}}]}}," +
                $"{{\"Name\":\"load_{i}_b\",\"Data\":[{{\"Name\":\"userid\",\"Value\":\"{user}\"}}]}}]}}");
            return response.StatusCode;
        });

        Assert.All(await Task.WhenAll(posts), status => Assert.Equal(HttpStatusCode.OK, status));

        var stored = await EventsOfAsync(user);
        // 100 bundles of two events make 200, which fits into the single page of 500 that
        // EventsOfAsync reads.
        Assert.Equal(200, stored.Count);
        Assert.Equal(100, stored.Select(e => e.GetProperty("BundleId").GetInt64()).Distinct().Count());
        // Bundles may be stored in any order, so both sides are sorted before they are compared;
        // only the first event of each bundle is kept.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"load_{i}").Order(),
            stored.Select(e => e.GetProperty("Name").GetString()!).Where(n => !n.EndsWith("_b", StringComparison.Ordinal)).Order());
        // Within each bundle the events keep their order.
        Assert.All(stored.GroupBy(e => e.GetProperty("BundleId").GetInt64()), bundle =>
            Assert.EndsWith("_b", bundle.MaxBy(e => e.GetProperty("Id").GetInt64()).GetProperty("Name").GetString()));
    }

    [Fact]
    public async Task Bundle_sent_again_after_a_lost_reply_stores_each_event_id_once()
    {
        var user = Guid.NewGuid().ToString("D");
        // Without an id the EventId key is left out altogether, not sent as null.
        string Event(string name, string? id) =>
            $"{{\"Name\":\"{name}\",\"Data\":[{{\"Name\":\"userid\",\"Value\":\"{user}\"}}]" + (id is null ? "" : $",\"EventId\":\"{id}\"") + "}";
        var (a, b, c) = (Guid.NewGuid().ToString("D"), Guid.NewGuid().ToString("D"), Guid.NewGuid().ToString("D"));

        // The first answer is lost; the client sends the same bundle again, then one with a newer event behind them.
        var answers = new List<JsonElement>();
        // The third bundle repeats both known events and carries the third twice under one id. It
        // is answered with 4 although it adds a single row. Over all five bundles 2 + 2 + 4 + 1 +
        // 1 = 10 events count as delivered, and five are stored: three with ids and the two old
        // ones.
        foreach (var body in new[]
                 {
                     $"{{\"Requests\":[{Event("first", a)},{Event("second", b)}]}}",
                     $"{{\"Requests\":[{Event("first", a)},{Event("second", b)}]}}",
                     $"{{\"Requests\":[{Event("first", a)},{Event("second", b)},{Event("third", c)},{Event("third", c)}]}}",
                     // Older clients give no ids: their events are stored every time.
                     $"{{\"Requests\":[{Event("old", null)}]}}",
                     $"{{\"Requests\":[{Event("old", null)}]}}",
                 })
        {
            using var response = await PostAsync(body);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            answers.Add(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
        }

        // Every event counts as delivered, the known ones included, so the client stops sending them.
        Assert.Equal([2, 2, 4, 1, 1], answers.Select(answer => answer.GetProperty("Data").GetInt32()));
        var stored = (await EventsOfAsync(user)).AsEnumerable().Reverse().ToList();
        Assert.Equal(["first", "second", "third", "old", "old"], stored.Select(e => e.GetProperty("Name").GetString()));
        // The listing names EventId for events without one as well, with a JSON null, which
        // GetString returns as null; a missing key would throw here.
        Assert.Equal([a, b, c, null, null], stored.Select(e => e.GetProperty("EventId").GetString()));
    }

    /// <summary>
    /// The values are raw JSON, quotes included: an empty text, an overlong text and a number.
    /// </summary>
    [Theory]
    [InlineData("\"\"")]
    [InlineData("\"0123456789012345678901234567890123456789012345678901234567890123456789\"")]
    [InlineData("7")]
    public async Task Bundle_with_an_event_id_that_is_no_id_is_refused(string id)
    {
        var before = await TotalAsync();
        using var response = await PostAsync($"{{\"Requests\":[{{\"Name\":\"x\",\"Data\":[],\"EventId\":{id}}}]}}");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(before, await TotalAsync());
    }

    /// <summary>
    /// Pages count from 1, and 500 is the largest page size, which EventsOfAsync uses in full; 501
    /// is the first one refused.
    /// </summary>
    [Theory]
    [InlineData("page=0")]
    [InlineData("pageSize=0")]
    [InlineData("pageSize=501")]
    [InlineData("page=abc")]
    public async Task Event_listing_refuses_pages_out_of_bounds(string query)
    {
        using var response = await service.Client.GetAsync("api/v1/Analytics/events?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Event_listing_pages_newest_first()
    {
        var user = Guid.NewGuid().ToString("D");
        // Posted one after another, not together, so that the order of storing is known.
        for (var i = 0; i < 5; i++)
            (await PostAsync($"{{\"Requests\":[{{\"Name\":\"paged_{i}\",\"Data\":[{{\"Name\":\"userid\",\"Value\":\"{user}\"}}]}}]}}")).Dispose();

        // With two events a page, page 1 holds events 4 and 3, page 2 holds 2 and 1, and event 0
        // is left for the third. The listing is not filtered by user, so this relies on nothing
        // else being stored meanwhile; xUnit runs the tests of one class in turn.
        var first = await PageAsync(1, 2);
        var second = await PageAsync(2, 2);

        Assert.Equal(["paged_4", "paged_3"], first.GetProperty("Events").EnumerateArray().Select(e => e.GetProperty("Name").GetString()));
        Assert.Equal(["paged_2", "paged_1"], second.GetProperty("Events").EnumerateArray().Select(e => e.GetProperty("Name").GetString()));
        Assert.Equal(2, first.GetProperty("PageSize").GetInt32());
    }

    private async Task<HttpResponseMessage> PostAsync(string body, string contentType = "application/json")
    {
        // Raw bytes and an unvalidated header send the content type exactly as given;
        // StringContent would add a charset of its own accord.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return await service.Client.PostAsync(BundlePath, content);
    }

    /// <summary>
    /// GetStringAsync throws on an error status, so a failing listing fails the test instead of
    /// reading as empty.
    /// </summary>
    private async Task<JsonElement> PageAsync(int page, int pageSize) =>
        JsonDocument.Parse(await service.Client.GetStringAsync($"api/v1/Analytics/events?page={page}&pageSize={pageSize}"))
            .RootElement.GetProperty("Data");

    /// <summary>
    /// The smallest page will do, because TotalCount counts the stored events and not those on the
    /// page.
    /// </summary>
    private async Task<long> TotalAsync() => (await PageAsync(1, 1)).GetProperty("TotalCount").GetInt64();

    /// <summary>Every stored event whose entries carry this user id, newest first.</summary>
    private async Task<List<JsonElement>> EventsOfAsync(string user)
    {
        // Only the newest 500 events are searched, so a caller must read its events back before
        // that many others follow. The id is matched against the value of any entry, whatever the
        // entry's name.
        var events = (await PageAsync(1, 500)).GetProperty("Events").EnumerateArray();
        return events.Where(e => e.GetProperty("Data").EnumerateArray().Any(d => d.GetProperty("Value").GetString() == user)).ToList();
    }

    /// <summary>A stream that hides its length, so HttpClient sends the body chunked.</summary>
    private sealed class UnknownLengthStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent can work out a length only from a seekable stream, so this leaves the
        /// request without a Content-Length.
        /// </summary>
        public override bool CanSeek => false;
    }
}
