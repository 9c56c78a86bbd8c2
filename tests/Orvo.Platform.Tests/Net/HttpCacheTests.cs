/*
 * Tests the cache from two sides: directly, by storing entries and then damaging or counting their
 * files, and through HttpService and WebLoader against a loopback server. Opening the folder again
 * stands for a restart and forces a read from disk. The folder, log and clock are new for each
 * test, but the server is shared by the class, so its request counter is compared with a value
 * taken at the start.
 */
using Orvo.Platform.Logging;
using Orvo.Platform.Net;
using Orvo.Platform.Tests.Core;
using Orvo.Platform.Tests.Storage;

namespace Orvo.Platform.Tests.Net;

/// <summary>The disk cache on real files, and through real HTTP on 127.0.0.1.</summary>
public sealed class HttpCacheTests(LoopbackServer server) : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly MemoryLogSink _log = new();
    private readonly HandClock _clock = new();

    public void Dispose() => _folder.Dispose();

    private HttpCache Open(long capacity = HttpCache.DefaultCapacityBytes) => new(_folder.Combine("cache"), capacity, new DebugLog(_log), _clock);

    /// <summary>
    /// Builds an entry stored now and fresh for five minutes. The body repeats the length of the
    /// address as its byte value, so addresses of equal length have equal bodies and only the
    /// address tells them apart.
    /// </summary>
    private CacheEntry Entry(string url, int size = 1000) =>
        new(url, "\"v1\"", null, _clock.GetUtcNow(), TimeSpan.FromMinutes(5), Enumerable.Repeat((byte)url.Length, size).ToArray());

    [Fact]
    public void Past_the_cap_the_least_recently_used_entry_goes_first_also_after_a_restart()
    {
        // Bodies are 1000 bytes each, so 2600 has room for two entries and what is stored around
        // them, but not for three.
        var cache = Open(capacity: 2600);
        foreach (var url in new[] { "a", "b" })
        {
            cache.Store(Entry(url));
            _clock.Advance(TimeSpan.FromSeconds(1));
        }

        // The order of use becomes b at second 1, a at second 2, then c at second 3. Without the
        // touch, a would be the oldest and would go in place of b.
        cache.Touch("a");
        _clock.Advance(TimeSpan.FromSeconds(1));
        cache.Store(Entry("c"));

        Assert.Null(cache.Find("b"));
        Assert.NotNull(cache.Find("a"));
        Assert.NotNull(cache.Find("c"));
        Assert.InRange(cache.TotalBytes, 1, cache.CapacityBytes);

        // A new run reads the order of use from the files.
        _clock.Advance(TimeSpan.FromSeconds(1));
        var again = Open(capacity: 2600);
        again.Store(Entry("d"));
        Assert.Null(again.Find("a"));
        Assert.NotNull(again.Find("c"));
        // There is one file per entry, so two files show that the dropped entries were deleted
        // from disk and not just forgotten.
        Assert.Equal(2, Directory.GetFiles(again.Folder).Length);
    }

    public static TheoryData<string> Damages => new()
    {
        "empty", "header cut", "last byte cut", "body byte changed", "another address",
        // The header is covered too: a wrong ETag, stored-at time or freshness would serve a stale answer as fresh.
        "ETag changed", "stored-at changed", "freshness changed",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_counts_as_absent_and_is_deleted(string damage)
    {
        var cache = Open();
        cache.Store(Entry("https://example.org/a"));
        cache.Store(Entry("https://example.org/bb"));
        // Finds the file of the first address by what it lacks: the address stands in the file as
        // plain UTF-8, and only the other entry contains "example.org/bb".
        var file = Directory.GetFiles(cache.Folder).Single(f => File.ReadAllBytes(f).AsSpan().IndexOf("example.org/bb"u8) < 0);
        var bytes = File.ReadAllBytes(file);
        // The fields after the ETag: last modified, stored at, fresh for (8 bytes each).
        var afterETag = bytes.AsSpan().IndexOf("\"v1\""u8) + 4;
        byte[] Changed(int at)
        {
            var copy = (byte[])bytes.Clone();
            // Flips the lowest bit, so the byte is certain to differ while the length stays the
            // same.
            copy[at] ^= 1;
            return copy;
        }

        // Offsets follow the file layout and must move with it. From the end of the ETag, -2 is
        // the 1 in "v1", which becomes "v0"; 8 is the first byte of stored-at, after the 8 of last
        // modified; 17 is the second byte of the freshness, which starts at 16. The default case
        // puts the other entry's intact file under this name, so only comparing the address inside
        // can reveal it.
        bytes = damage switch
        {
            "empty" => [],
            "header cut" => bytes[..20],
            "last byte cut" => bytes[..^1],
            "body byte changed" => Changed(bytes.Length - 33),
            "ETag changed" => Changed(afterETag - 2),
            "stored-at changed" => Changed(afterETag + 8),
            "freshness changed" => Changed(afterETag + 17),
            _ => File.ReadAllBytes(Directory.GetFiles(cache.Folder).Single(f => f != file)),
        };
        File.WriteAllBytes(file, bytes);

        // A new cache is opened so that the lookup reads the damaged file and not something the
        // first one still remembers.
        Assert.Null(Open().Find("https://example.org/a"));
        Assert.False(File.Exists(file));
        Assert.Single(_log.Entries, e => e.Message.Contains("dropped a damaged entry", StringComparison.Ordinal));
        // One damaged file must not cost the other entries.
        Assert.NotNull(Open().Find("https://example.org/bb"));
    }

    [Fact]
    public void Files_left_by_a_run_that_ended_while_writing_are_removed()
    {
        var cache = Open();
        Directory.CreateDirectory(cache.Folder);
        var leftover = Path.Combine(cache.Folder, "0123.entry.4567.tmp");
        File.WriteAllBytes(leftover, [1, 2, 3]);

        // The leftover was written after the cache was created, so the clean-up has to happen on
        // use, here on asking for the total, and not just in the constructor.
        Assert.Equal(0, cache.TotalBytes);
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void Only_answers_that_succeeded_are_kept()
    {
        var cache = Open();
        var t = new TestEngine();
        var http = new HttpService(cache);
        var loader = new WebLoader(cache);
        List<WebTransfer> transfers =
        [
            http.Get(server.BaseUrl + "status/404", t.Engine.MainThread),
            http.Get(server.BaseUrl + "status/500", t.Engine.MainThread),
            loader.Download(server.BaseUrl + "text", t.Engine.MainThread),   // not a picture
            loader.Download(server.BaseUrl + "png", t.Engine.MainThread),
        ];
        t.RunUntil(() => transfers.All(transfer => transfer.IsDone));

        Assert.NotNull(cache.Find(server.BaseUrl + "png"));
        // A single file, together with the picture being found, shows that nothing was stored for
        // the other three. The text answer is refused because the loader could not use it as a
        // picture, not because of its status.
        Assert.Single(Directory.GetFiles(cache.Folder));
        foreach (var transfer in transfers) transfer.Dispose();
    }

    [Fact]
    public void An_expired_answer_is_asked_for_again_with_its_validator_and_a_changed_one_replaces_it()
    {
        var cache = Open();
        var t = new TestEngine();
        var http = new HttpService(cache);
        var url = server.BaseUrl + "versioned";
        // Each call makes and releases a request of its own, so a repeated text comes from the
        // cache and not from an earlier request object.
        string Get()
        {
            using var request = http.Get(url, t.Engine.MainThread);
            t.RunUntil(() => request.IsDone);
            return request.Text;
        }

        server.Version = 1;
        var before = server.VersionedAsked;
        // Tuple items are evaluated from left to right, so the first Get fills the cache and the
        // second one reads it.
        Assert.Equal(("v1", "v1"), (Get(), Get()));
        Assert.Equal(1, server.VersionedAsked - before);   // the second came from the cache, fresh

        server.Version = 2;
        Assert.Equal("v1", Get());   // still fresh: the change is not seen
        // The clock is not moved in this test, so freshness ends only through this call. The entry
        // itself stays, with the validator needed for asking again.
        cache.Expire(url);
        Assert.Equal("v2", Get());
        Assert.Equal(2, server.VersionedAsked - before);

        cache.Expire(url);
        Assert.Equal(("v2", "v2"), (Get(), Get()));   // 304: the kept body, fresh again
        // Three requests in all: the first fetch, the one that brought v2, and the one answered
        // with 304. The last Get adds none, because the 304 made the entry fresh again.
        Assert.Equal(3, server.VersionedAsked - before);
        // There is no assertion after this: the test passes if expiring an unknown address does
        // not throw.
        cache.Expire(server.BaseUrl + "never-stored");   // nothing to expire
    }
}
