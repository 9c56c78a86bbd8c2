/*
 * Checks the caching headers of answers and the service's own output cache. One test fetches
 * marker, video list, target and thumbnail answers and repeats each request with a matching and a
 * foreign tag; another asks for one marker under two host names to see when a kept answer is
 * reused. The service is shared by the tests, so an answer that one test has put in the output
 * cache can still be there for the next.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Orvo.ContentService.Tests.Apis;

/// <summary>Validators and lifetimes on the answers the app keeps in its cache, over real HTTP.</summary>
public sealed class AnswerCachingTests(ServiceFixture service) : IClassFixture<ServiceFixture>, IDisposable
{
    // The app's requests carry no Authorization; answers to requests with one are never kept.
    private readonly HttpClient _app = new() { BaseAddress = service.BaseAddress };

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Takes the marker id from the demo page at this position; static, because the theory data
    /// below is built without an instance.
    /// </summary>
    private static string MarkerOf(int index) => "api/v1/marker/" + DemoFiles.Pages.ElementAt(index).GetProperty("MarkerGuid").GetString();

    /// <summary>
    /// Lifetimes are in seconds: 300 is five minutes for the API answers, 86400 is one day for the
    /// thumbnail.
    /// </summary>
    public static TheoryData<string, int> Answers => new()
    {
        { MarkerOf(2), 300 },
        { "api/v1/content/videos", 300 },
        { "api/v1/targets", 300 },
        { "media/thumbs/link-flora.jpg", 86400 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Answers_carry_validators_and_a_lifetime_and_a_matching_tag_gets_304(string path, int maxAge)
    {
        using var first = await _app.GetAsync(path);
        var body = await first.Content.ReadAsByteArrayAsync();
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        Assert.False(tag.IsWeak);
        Assert.NotNull(first.Content.Headers.LastModified);
        Assert.Equal(TimeSpan.FromSeconds(maxAge), first.Headers.CacheControl?.MaxAge);

        using var matching = new HttpRequestMessage(HttpMethod.Get, path);
        matching.Headers.IfNoneMatch.Add(tag);
        using var notModified = await _app.SendAsync(matching);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());
        Assert.Equal(tag, notModified.Headers.ETag);

        // A tag the service did not give must bring the full body again with the current tag; a
        // 304 here would leave the client with an outdated copy.
        using var other = new HttpRequestMessage(HttpMethod.Get, path);
        other.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"another\""));
        using var changed = await _app.SendAsync(other);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.Equal(body, await changed.Content.ReadAsByteArrayAsync());
        Assert.Equal(tag, changed.Headers.ETag);
    }

    [Fact]
    public async Task A_hot_marker_comes_from_memory_and_still_names_the_host_it_was_asked_on()
    {
        async Task<(string Body, bool FromMemory)> AskAs(string host)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, MarkerOf(3));
            request.Headers.Host = host;
            using var response = await _app.SendAsync(request);
            // The output cache says how old a kept answer is; a fresh one has no age.
            return (await response.Content.ReadAsStringAsync(), response.Headers.Age is not null);
        }

        // Needs a marker and host that no earlier test has asked for together, or the first answer
        // would already come from memory.
        var first = await AskAs("one.example");
        Assert.Contains("http://one.example/media/", first.Body);
        Assert.False(first.FromMemory);
        Assert.Equal((first.Body, true), await AskAs("one.example"));

        // Media links contain the host, so the cache has to keep a separate answer per host; one
        // shared entry would send this client to one.example.
        var other = await AskAs("two.example");
        Assert.Contains("http://two.example/media/", other.Body);
        Assert.DoesNotContain("one.example", other.Body);
        Assert.False(other.FromMemory);
    }

    [Fact]
    public async Task A_missing_marker_is_neither_tagged_nor_kept()
    {
        using var response = await _app.GetAsync("api/v1/marker/" + Guid.NewGuid());

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Null(response.Headers.ETag);
        Assert.Null(response.Headers.CacheControl);
    }
}
