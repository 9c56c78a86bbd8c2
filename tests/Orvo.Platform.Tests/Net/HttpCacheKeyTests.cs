/*
 * Runs HttpService, WebLoader and HttpCache against a loopback server and checks under which key
 * an entry is stored and which videos stay on disk. A second cache opened on the same folder plays
 * the part of the next run, so what it finds must have come from the files. Tests that depend on
 * the order of use move a hand-driven clock between steps, which gives each use its own time
 * without waiting.
 */
using Orvo.Platform.Logging;
using Orvo.Platform.Net;
using Orvo.Platform.Tests.Core;
using Orvo.Platform.Tests.Storage;

namespace Orvo.Platform.Tests.Net;

/// <summary>
/// What the cache keeps its entries under, and the videos it keeps: real files, real HTTP on 127.0.0.1. A named
/// service's answers are found again when it answers under another address (the embedded service's port changes
/// each run), with the addresses in them moved along.
/// </summary>
public sealed class HttpCacheKeyTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    /// <summary>
    /// The name that takes the place of the service's address in keys. It stays the same while the
    /// address changes, which is what lets a later run find the entries.
    /// </summary>
    private const string Service = "embedded:demo";
    private readonly TemporaryFolder _folder = new();
    private readonly MemoryLogSink _log = new();
    private readonly HandClock _clock = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call opens the same folder with the same clock, so calling it again within a test acts
    /// as a restart. With a null serviceBase no name is set and addresses stay their own keys.
    /// </summary>
    private HttpCache Open(string? serviceBase, long capacity = HttpCache.DefaultCapacityBytes)
    {
        var cache = new HttpCache(_folder.Combine("cache"), capacity, new DebugLog(_log), _clock);
        if (serviceBase is not null) cache.NameService(serviceBase, Service);
        return cache;
    }

    /// <summary>
    /// Cuts the trailing "text" off the refused address to leave a base to which other paths can be
    /// added. This relies on RefusedUrl ending in that word.
    /// </summary>
    private static string RefusedBase() => LoopbackServer.RefusedUrl()[..^"text".Length];

    [Theory]
    [InlineData("service gone")]
    [InlineData("network off")]
    public void A_named_services_answers_and_pictures_are_found_again_under_its_next_address(string how)
    {
        var first = Open(server.BaseUrl);
        var t = new TestEngine();
        // Both transfers must be done before they are disposed, since releasing an unfinished one
        // cancels it and nothing would be stored.
        using (var answer = new HttpService(first).Get(server.BaseUrl + "answer", t.Engine.MainThread))
        using (var picture = new WebLoader(first).Download(server.BaseUrl + "png", t.Engine.MainThread))
            t.RunUntil(() => answer.IsDone && picture.IsDone);

        // The next run: the same service under another port, which does not answer (or no network at all).
        var nextBase = RefusedBase();
        var next = Open(nextBase);
        // The two cases reach the cache differently: "service gone" tries the address and is
        // refused, while "network off" tells the service and the loader from the start that there
        // is no network.
        var offline = how == "network off";
        using var again = new HttpService(next, offline).Get(nextBase + "answer", t.Engine.MainThread);
        t.RunUntil(() => again.IsDone);
        Assert.False(again.IsNetworkError || again.IsHttpError, again.Error);
        Assert.True(again.IsOfflineCopy);
        // The body was stored while the service answered under the server's own base, yet it must
        // now name the new one. Without that change the picture address inside it would lead to
        // the old port.
        Assert.Equal($"{{\"Picture\":\"{nextBase}png\"}}", again.Text);

        using var named = new WebLoader(next, offline).Download(nextBase + "png", t.Engine.MainThread);
        t.RunUntil(() => named.IsDone);
        Assert.True(named.Image is { Width: 2, Height: 1 }, named.Error);
    }

    [Fact]
    public void Addresses_under_no_named_service_are_their_own_keys_and_another_service_finds_nothing()
    {
        var cache = Open(server.BaseUrl);
        // Only the base is swapped for the name. The rest of the address, query included, stays in
        // the key, so ?v=2 and ?v=3 would be separate entries.
        Assert.Equal(Service + "/media/a.png?v=2", cache.KeyOf(server.BaseUrl + "media/a.png?v=2"));
        Assert.Equal("https://example.org/a", cache.KeyOf("https://example.org/a"));

        var t = new TestEngine();
        using (var answer = new HttpService(cache).Get(server.BaseUrl + "answer", t.Engine.MainThread)) t.RunUntil(() => answer.IsDone);
        // Opens the folder that now holds the answer, but under a different service name. The same
        // path gives another key, so the stored answer is not found, and being offline leaves only
        // the network error.
        var other = new HttpCache(_folder.Combine("cache"), HttpCache.DefaultCapacityBytes, new DebugLog(_log));
        other.NameService(RefusedBase(), "https://content.example.org/");
        using var elsewhere = new HttpService(other, offline: true).Get(RefusedBase() + "answer", t.Engine.MainThread);
        t.RunUntil(() => elsewhere.IsDone);
        Assert.True(elsewhere.IsNetworkError);
        Assert.Equal("No network connection.", elsewhere.Error);
    }

    public static TheoryData<int, KeepOutcome> Videos => new()
    {
        { 60, KeepOutcome.Kept },       // under a quarter of the 256 KiB cache
        { 64, KeepOutcome.Kept },       // a quarter exactly
        { 65, KeepOutcome.TooLarge },   // over a quarter: it plays only over the network
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public async Task A_played_video_is_kept_whole_unless_it_is_over_a_quarter_of_the_cache(int kib, KeepOutcome expected)
    {
        var cache = Open(server.BaseUrl, capacity: 256 * 1024);
        var url = server.BaseUrl + $"video/{kib}";

        Assert.Equal(expected, await cache.KeepAsync(url));

        var kept = cache.KeptFile(url);
        if (expected == KeepOutcome.Kept)
        {
            // The expected video is the byte sequence 0 to 255 over and over, as the cast to byte
            // wraps. Comparing all of it shows a cut or shifted copy.
            Assert.Equal(Enumerable.Range(0, kib * 1024).Select(i => (byte)i), File.ReadAllBytes(kept!));
            // The total equals the length of the video exactly, so a kept video is counted without
            // any overhead.
            Assert.Equal(kib * 1024, cache.TotalBytes);
        }
        else
        {
            Assert.Null(kept);
            Assert.Equal(0, cache.TotalBytes);
        }

        // Holds for both outcomes: a refused video must not leave a partly written file behind
        // either.
        Assert.Empty(Directory.GetFiles(cache.Folder, "*.tmp"));
    }

    [Fact]
    public async Task Kept_videos_share_the_capacity_and_the_least_recently_used_goes_first_also_after_a_restart()
    {
        var cache = Open(server.BaseUrl, capacity: 256 * 1024);
        // The four videos take 60 + 61 + 62 + 63 = 246 KiB, so all of them fit in 256 KiB and
        // nothing is dropped yet.
        foreach (var kib in new[] { 60, 61, 62, 63 })
        {
            Assert.Equal(KeepOutcome.Kept, await cache.KeepAsync(server.BaseUrl + $"video/{kib}"));
            _clock.Advance(TimeSpan.FromSeconds(1));
        }

        // Asking for the file counts as a use. Without this call 60 would be the oldest and would
        // go in place of 61.
        Assert.NotNull(cache.KeptFile(server.BaseUrl + "video/60"));
        _clock.Advance(TimeSpan.FromSeconds(1));

        // A new run: 60 was used last, so 61 goes to make room.
        var next = Open(server.BaseUrl, capacity: 256 * 1024);
        // 246 + 64 = 310 KiB is 54 too many. Dropping 61 leaves 249, so one removal is enough and
        // the other three must stay.
        Assert.Equal(KeepOutcome.Kept, await next.KeepAsync(server.BaseUrl + "video/64"));
        Assert.Null(next.KeptFile(server.BaseUrl + "video/61"));
        foreach (var kib in new[] { 60, 62, 63, 64 }) Assert.NotNull(next.KeptFile(server.BaseUrl + $"video/{kib}"));
        Assert.InRange(next.TotalBytes, 1, next.CapacityBytes);
    }
}
