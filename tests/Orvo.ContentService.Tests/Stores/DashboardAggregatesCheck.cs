using System.Globalization;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Storage;
using Orvo.ContentService.Storage.Postgres;
using Orvo.ContentService.Storage.Sqlite;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>
/// Compares the dashboard a store answers from its daily aggregates with the one computed from the stored facts
/// themselves, for every period over a week of events written through the store: plays across midnight, stops
/// stored days after their start, events stored late for a past day, older apps' plays counted in turn over several
/// days, and a random mix stored in many bundles with the aggregates refreshed between them.
/// </summary>
internal static class DashboardAggregatesCheck
{
    private static readonly DateTime Monday = new(2021, 6, 7, 0, 0, 0, DateTimeKind.Utc);
    private static readonly CultureInfo German = CultureInfo.GetCultureInfo("de-DE");
    private static readonly string[] Languages = ["German", "English", "Czech"];
    private static readonly string[] Openings = ["link_opened", "gallery_opened", "panorama_opened"];

    public static async Task RunAsync(IContentStore store, string[] markers, string[] contents)
    {
        var fromFacts = FromFacts(store);
        var (m1, m2) = (markers[0], markers[1]);
        var (c1, c2) = (contents[0], contents[1]);
        // Each bundle is taken into the aggregates before the next is stored: every split of the facts between
        // refreshes is one the aggregates go through.
        async Task Add(DateTime at, params CustomEventRequest[] events)
        {
            await store.AddEventBundleAsync(events, at, long.MaxValue, CancellationToken.None);
            await store.GetDashboardAsync(DateOnly.FromDateTime(Monday), DateOnly.FromDateTime(Monday), CancellationToken.None);
        }
        DateTime Day(int day, double hours = 10) => Monday.AddDays(day).AddHours(hours);

        // Day 0 and 1: a play across midnight; an older app's odd count on day 0 and more the next day; a user without id.
        await Add(Day(0, 9), App("a"), Scan("a", m1, "German"), Played("a", c1, "0", "x1", "start"), Turn("a", c1, "0", "German"),
            Turn("a", c1, "0,5", "German"), Turn("a", c1, "0", "German"), Turn(null, c2, "0", "English"), Turn(null, c2, "0,75", "English"));
        await Add(Day(0, 23.9999), Played("b", c2, "0", "mid", "start"), Scan("b", m2, "English"));
        await Add(Day(1, 0), Played("b", c2, "0,75", "mid", "stop"), Turn("a", c1, "1", "German"), Scan("b", m2, "Klingon"));
        await Compare(store, fromFacts, 0, 6);
        // Day 1: a play with two stops (the larger share counts), one whose stop gives no number, one with an unknown
        // event, a start given twice; the same play id on another item is another play.
        await Add(Day(1, 12), Played("c", c1, "0", "y1", "start"), Played("c", c1, "0,25", "y1", "stop"), Played("c", c1, "0,5", "y1", "stop"),
            Played("c", c2, "0", "y2", "start"), Played("c", c2, "abc", "y2", "stop"), Played("c", c2, "0,5", "y3", "pause"),
            Played("c", c1, "0", "y4", "start"), Played("c", c1, "0", "y4", "start"), Played("c", "777", "0", "y1", "start"),
            Played("c", "777", "1", "y1", "stop"), Opened("link_opened", "c", m1), Opened("gallery_opened", "c", "999"),
            Archive("c", "archive_opened"), Archive("c", "archive_video_played", "0", "z1", "start"), Archive("c", "archive_video_played", "1", "z1", "stop"));
        await Add(Day(2), Turn(null, c2, "0", "English"), Turn("d", c1, "0", "French"), Turn("d", c1, "0,3", "French"), Scan("d", m1, "French"));
        // Stored late, for days already counted: x1's stop two days after its start, a's further events on day 0
        // (after its events of day 1 in storing order), a scan and a user for day 0.
        await Add(Day(2, 11), Played("a", c1, "0,9", "x1", "stop"));
        await Add(Day(0, 20), Turn("a", c1, "0,6", "German"), Scan("e", m1, "Polish"), App("e"), Played("e", c2, "0,4", "late", "stop"));
        await Add(Day(0, 21), Played("e", c2, "0", "late", "start"));
        await Compare(store, fromFacts, 0, 6);

        // A random mix: many bundles, mostly in day order, a sixth of them late; refreshed (and compared) between them.
        var random = new Random(35);
        string[] shares = ["0", "0,25", "0,5", "1", "abc", "0,125", "0,333"];
        string Share() => random.Next(3) == 0 ? ((float)random.NextDouble()).ToString(German) : shares[random.Next(shares.Length)];
        string Item() => random.Next(10) == 0 ? "778" : contents[random.Next(contents.Length)];
        for (var bundle = 0; bundle < 60; bundle++)
        {
            var day = random.Next(6) == 0 ? random.Next(6) : Math.Min(5, 2 + bundle / 15);
            var events = new List<CustomEventRequest>();
            for (var e = random.Next(1, 25); e > 0; e--)
            {
                var user = random.Next(12) == 0 ? null : "r" + random.Next(15).ToString(CultureInfo.InvariantCulture);
                var language = random.Next(5) == 0 ? "" : Languages[random.Next(Languages.Length)];
                events.Add(random.Next(8) switch
                {
                    0 => Scan(user, random.Next(4) == 0 ? "999" : markers[random.Next(markers.Length)], language),
                    1 => Opened(Openings[random.Next(Openings.Length)], user, markers[random.Next(markers.Length)]),
                    2 => Archive(user, "archive_video_played", Share(), "q" + random.Next(20), random.Next(2) == 0 ? "start" : "stop"),
                    3 or 4 => Turn(user, Item(), Share(), language),
                    _ => Played(user, Item(), Share(), "r" + random.Next(40), random.Next(5) == 0 ? "pause" : random.Next(2) == 0 ? "start" : "stop"),
                });
            }
            await Add(Day(day, random.NextDouble() * 24), [.. events]);
            if (bundle % 12 == 11)
                await Compare(store, fromFacts, 0, 6);
        }
    }

    /// <summary>The readers' events of <see cref="DashboardFigures"/>, each bundle refreshed in before the next, compared over their days.</summary>
    public static async Task RunFiguresAsync(IContentStore store)
    {
        var fromFacts = FromFacts(store);
        await DashboardFigures.WriteAsync(store, async (at, events) =>
        {
            await store.AddEventBundleAsync(events, at, long.MaxValue, CancellationToken.None);
            await Compare(store, fromFacts, 0, 4, new DateOnly(2020, 2, 28));
        });
    }

    private static Func<DateOnly, DateOnly, CancellationToken, Task<DashboardReport>> FromFacts(IContentStore store) => store switch
    {
        SqliteContentStore sqlite => sqlite.GetDashboardFromFactsAsync,
        PostgresContentStore postgres => postgres.GetDashboardFromFactsAsync,
        _ => throw new ArgumentException("unknown store", nameof(store)),
    };

    /// <summary>Asserts the two answers alike for every period within the days <paramref name="first"/> to <paramref name="last"/>.</summary>
    private static async Task Compare(IContentStore store, Func<DateOnly, DateOnly, CancellationToken, Task<DashboardReport>> fromFacts, int first, int last,
        DateOnly? start = null)
    {
        var monday = start ?? DateOnly.FromDateTime(Monday);
        for (var from = first; from <= last; from++)
            for (var to = from; to <= last; to++)
            {
                var (begin, end) = (monday.AddDays(from), monday.AddDays(to));
                var expected = await fromFacts(begin, end, CancellationToken.None);
                var actual = await store.GetDashboardAsync(begin, end, CancellationToken.None);
                var period = $"{begin:yyyy-MM-dd} to {end:yyyy-MM-dd}";
                Assert.True(expected.Scans.SequenceEqual(actual.Scans), $"scans, {period}");
                Assert.True(expected.Opens.SequenceEqual(actual.Opens), $"opens, {period}");
                Assert.True(expected.Archive == actual.Archive, $"archive, {period}");
                Assert.True(expected.Languages.SequenceEqual(actual.Languages), $"languages, {period}");
                Assert.True(expected.ActiveUsers.SequenceEqual(actual.ActiveUsers), $"users, {period}");
                Assert.Equal(expected.Videos.Select(v => (v.Video, v.Starts, v.Completions, v.MedianShare)), actual.Videos.Select(v => (v.Video, v.Starts, v.Completions, v.MedianShare)));
                // The mean is the same sum taken in another order: equal up to rounding.
                foreach (var (e, a) in expected.Videos.Zip(actual.Videos))
                    Assert.True(e.ShareWatched is null ? a.ShareWatched is null : a.ShareWatched is { } s && Math.Abs(s - e.ShareWatched.Value) < 1e-12,
                        $"{e.Video} mean share {e.ShareWatched} against {a.ShareWatched}, {period}");
            }
    }

    private static CustomEventRequest App(string user) => Event("app_started", ("userid", user));

    private static CustomEventRequest Scan(string? user, string marker, string language) =>
        Event("marker_scanned", ("markerId", marker), ("language", language), ("userid", user));

    /// <summary>An older app's video event, counted in turn as a start or a stop.</summary>
    private static CustomEventRequest Turn(string? user, string content, string percent, string language) =>
        Event("marker_scanned", ("contentId", content), ("videoPath", "media/v.mp4"), ("percentPlayed", percent), ("language", language), ("userid", user));

    private static CustomEventRequest Played(string? user, string content, string percent, string play, string playEvent) =>
        Event("marker_scanned", ("contentId", content), ("videoPath", "media/v.mp4"), ("percentPlayed", percent), ("playId", play),
            ("playEvent", playEvent), ("userid", user));

    private static CustomEventRequest Archive(string? user, string name, params string[] play) =>
        play is [var percent, var id, var playEvent]
            ? Event(name, ("videoPath", "media/v.mp4"), ("percentPlayed", percent), ("playId", id), ("playEvent", playEvent), ("language", "English"), ("userid", user))
            : Event(name, ("language", "English"), ("userid", user));

    private static CustomEventRequest Opened(string name, string? user, string marker) =>
        Event(name, ("markerId", marker), ("contentId", "1"), ("language", "English"), ("userid", user));

    /// <summary>An event with these entries; an entry without value is left out (as an app that has none sends none).</summary>
    private static CustomEventRequest Event(string name, params (string Key, string? Value)[] data) =>
        new() { Name = name, Data = data.Where(d => d.Value is not null).Select(d => (DataInfo?)new DataInfo { Name = d.Key, Value = d.Value }).ToList() };
}
