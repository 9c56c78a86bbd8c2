/*
 * Holds the test suite that a concrete store's test class inherits by supplying its fixture. Most
 * tests post bundles or read answers through the running service and compare them with what was
 * sent, or with an embedded SQLite service started as reference. The tests of one class share the
 * fixture's database, so they tell their own events apart by a fresh user id, or compare total
 * counts before and after. Upgrade and aggregate tests take a spare database instead, because they
 * build its schema and rows themselves. Tests that need a second service on the shared database
 * start it through the fixture.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Orvo.ContentService.Catalogue;
using Orvo.ContentService.Hosting;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>
/// What the app and the publisher see of a content store, through the service's HTTP endpoints. Every store runs
/// the same suite; the embedded SQLite service is the reference for the publication's answers.
/// </summary>
public abstract class ContentStoreContract<TFixture>(TFixture store) : IClassFixture<TFixture>
    where TFixture : StoreFixture
{
    /// <summary>
    /// One fixture serves the whole derived class. xUnit runs the tests of a class one after
    /// another, which the comparisons of TotalCount rely on: a test writing at the same time would
    /// shift them.
    /// </summary>
    protected TFixture Store { get; } = store;

    /// <summary>
    /// Mixes the demo's real markers with a well-formed GUID and a text that is no GUID, so error
    /// answers are compared between the stores as well as successful ones.
    /// </summary>
    public static IEnumerable<string> PublicationPaths =>
    [
        "api/v1/content/videos/",
        "api/v1/targets",
        "api/v1/marker/00000000-0000-0000-0000-000000000000",
        "api/v1/marker/not-a-guid",
        .. DemoFiles.Pages.Select(p => "api/v1/marker/" + p.GetProperty("MarkerGuid").GetString()),
    ];

    [StoreFact]
    public async Task Publication_answers_are_those_of_the_embedded_sqlite_service()
    {
        var folder = Path.Combine(Path.GetTempPath(), "orvo-reference-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try so that the service is disposed before the finally block
            // runs. The pooled SQLite connections are cleared next, as an open database file can
            // keep the folder from being deleted.
            await using var reference = await EmbeddedContentService.StartAsync(new() { DataFolder = folder });
            using var referenceClient = new HttpClient { BaseAddress = reference.BaseAddress };
            foreach (var path in PublicationPaths)
            {
                using var expected = await referenceClient.GetAsync(path);
                using var actual = await Store.Client.GetAsync(path);
                Assert.Equal(expected.StatusCode, actual.StatusCode);
                // The two services listen on different addresses, so each answer is passed with
                // its own base address before the texts are compared.
                Assert.Equal(StoreHttp.Comparable(await expected.Content.ReadAsStringAsync(), reference.BaseAddress),
                    StoreHttp.Comparable(await actual.Content.ReadAsStringAsync(), Store.BaseAddress));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [StoreFact]
    public async Task Bundle_is_read_back_with_names_keys_values_and_order_as_posted()
    {
        // Other tests leave events in the same store; a new user id lets EventsOfAsync pick out
        // just this test's.
        var user = Guid.NewGuid().ToString("D");
        // One second of slack on either side keeps small differences in clock or rounding from
        // failing the range check on ReceivedAt.
        var before = DateTime.UtcNow.AddSeconds(-1);
        // The values cover an event without entries, quotes, non-ASCII letters, a decimal comma
        // that must stay text, and a null that must come back as null.
        await StoreHttp.PostAsync(Store.Client, StoreHttp.Bundle(user,
            ("app_started", []),
            ("marker_scanned", [("markerId", "42"), ("language", "German")]),
            ("marker_scanned", [("contentId", "7"), ("videoPath", "http://h/a \"b\" ü 视频.mp4"), ("percentPlayed", "0,5"), ("note", null)])));

        // Events are answered newest first; reversing them gives the order in which they were
        // posted.
        var stored = (await StoreHttp.EventsOfAsync(Store.Client, user)).AsEnumerable().Reverse().ToList();

        Assert.Equal(["app_started", "marker_scanned", "marker_scanned"], stored.Select(e => e.GetProperty("Name").GetString()));
        Assert.Single(stored.Select(e => e.GetProperty("BundleId").GetInt64()).Distinct());
        Assert.True(stored[0].GetProperty("Id").GetInt64() < stored[1].GetProperty("Id").GetInt64());
        Assert.All(stored, e => Assert.InRange(e.GetProperty("ReceivedAt").GetDateTime(), before, DateTime.UtcNow.AddSeconds(1)));
        // The user id comes back as the last entry of each event. So app_started, posted with no
        // entries, has exactly one, and the first marker_scanned has three: markerId, language,
        // userid.
        Assert.Equal(
            [["userid", user], ["markerId", "42", "language", "German", "userid", user],
             ["contentId", "7", "videoPath", "http://h/a \"b\" ü 视频.mp4", "percentPlayed", "0,5", "note", null, "userid", user]],
            stored.Select(e => e.GetProperty("Data").EnumerateArray()
                .SelectMany(d => new[] { d.GetProperty("Name").GetString(), d.GetProperty("Value").GetString() }).ToArray()));
    }

    [StoreFact]
    public async Task Large_bundle_is_stored_whole_and_pages_newest_first()
    {
        var user = Guid.NewGuid().ToString("D");
        // TotalCount covers the events of all users, so the count before the post is kept and only
        // the growth of 1000 is checked. A page of size 1 is enough to read it.
        var total = (await StoreHttp.PageAsync(Store.Client, 1, 1)).GetProperty("TotalCount").GetInt64();
        // 1000 events fill exactly two pages of 500. It is also the largest bundle this suite
        // expects to be taken: 1001 events are refused in the test of refused bundles.
        const int count = 1000;
        await StoreHttp.PostAsync(Store.Client, StoreHttp.Bundle(user, Enumerable.Range(0, count)
            .Select(i => ($"bulk_{i}", new (string, string?)[] { ("n", i.ToString(CultureInfo.InvariantCulture)), ("language", "English") })).ToArray()));

        var first = await StoreHttp.PageAsync(Store.Client, 1, 500);
        var second = await StoreHttp.PageAsync(Store.Client, 2, 500);

        Assert.Equal(total + count, first.GetProperty("TotalCount").GetInt64());
        var names = first.GetProperty("Events").EnumerateArray().Concat(second.GetProperty("Events").EnumerateArray())
            .Select(e => e.GetProperty("Name").GetString()).ToList();
        // With count at 1000 the range starts at 0, so the expected names run from bulk_999 down
        // to bulk_0 across both pages, with no gap or repeat where the pages meet.
        Assert.Equal(Enumerable.Range(count - 1000, 1000).Reverse().Select(i => $"bulk_{i}"), names);
        // Index 499 of the second page is the thousandth newest event, bulk_0, the first one
        // posted; hence "n" is "0".
        var last = second.GetProperty("Events")[499];
        Assert.Equal(["n", "0", "language", "English", "userid", user],
            last.GetProperty("Data").EnumerateArray().SelectMany(d => new[] { d.GetProperty("Name").GetString(), d.GetProperty("Value").GetString() }));
    }

    [StoreFact]
    public async Task Bundles_neither_store_could_keep_are_refused_alike_with_400_and_nothing_of_them_is_stored()
    {
        var user = Guid.NewGuid().ToString("D");
        var total = (await StoreHttp.PageAsync(Store.Client, 1, 1)).GetProperty("TotalCount").GetInt64();
        // Each body breaks one rule: a NUL character in a value, an event name, a key or an event
        // id, or one event too many. The first also carries a valid event ahead of the bad one,
        // which would be left behind if events were stored one by one.
        string[] refused =
        [
            StoreHttp.Bundle(user, ("fine", []), ("nul_value", [("videoPath", "a\0b")])),
            StoreHttp.Bundle(user, ("nul\0name", [])),
            StoreHttp.Bundle(user, ("nul_key", [("k\0", "v")])),
            StoreHttp.BundleWithIds(user, ("id\0", "nul_id")),
            StoreHttp.Bundle(user, Enumerable.Range(0, 1001).Select(i => ($"too_many_{i}", Array.Empty<(string, string?)>())).ToArray()),
        ];

        foreach (var body in refused)
        {
            var (status, answer) = await StoreHttp.TryPostAsync(Store.Client, body);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal(400, answer.GetProperty("StatusCode").GetInt32());
        }

        // An unchanged total shows that the valid event "fine" was dropped together with its
        // bundle.
        Assert.Equal(total, (await StoreHttp.PageAsync(Store.Client, 1, 1)).GetProperty("TotalCount").GetInt64());
    }

    [StoreFact]
    public async Task Bundles_posted_at_once_are_all_stored_each_in_its_own_order()
    {
        var user = Guid.NewGuid().ToString("D");
        // 40 bundles of 25 events make 1000. The two-digit j makes alphabetical order equal
        // posting order; unpadded, "10" would sort before "2" and the order check below would
        // fail.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            StoreHttp.PostAsync(Store.Client, StoreHttp.Bundle(user, Enumerable.Range(0, 25).Select(j => ($"at_once_{i}_{j:D2}", Array.Empty<(string, string?)>())).ToArray()))));

        var stored = await StoreHttp.EventsOfAsync(Store.Client, user);

        Assert.Equal(1000, stored.Count);
        Assert.Equal(1000, stored.Select(e => e.GetProperty("Id").GetInt64()).Distinct().Count());
        // Order is required only within a bundle. How the ids of different bundles interleave is
        // left open, since the posts run at the same time.
        Assert.All(stored.GroupBy(e => e.GetProperty("BundleId").GetInt64()), bundle =>
        {
            var names = bundle.OrderBy(e => e.GetProperty("Id").GetInt64()).Select(e => e.GetProperty("Name").GetString()!).ToList();
            Assert.Equal(25, names.Count);
            Assert.Equal(names.Order(StringComparer.Ordinal), names);
        });
    }

    [StoreFact]
    public async Task Event_ids_are_stored_once_whatever_bundle_brings_them_again()
    {
        // PostAsync's number counts the events accepted as delivered, not the rows added. A sender
        // that repeats a bundle thus gets the full count, while the read at the end shows what was
        // really stored.
        var user = Guid.NewGuid().ToString("D");
        var (a, b, c) = (Guid.NewGuid().ToString("D"), Guid.NewGuid().ToString("D"), Guid.NewGuid().ToString("D"));

        Assert.Equal(2, await StoreHttp.PostAsync(Store.Client, StoreHttp.BundleWithIds(user, (a, "first"), (b, "second"))));
        // Sent again with a new event, which itself comes twice: all four count as delivered, one is new.
        Assert.Equal(4, await StoreHttp.PostAsync(Store.Client, StoreHttp.BundleWithIds(user, (a, "first"), (c, "third"), (c, "third"), (b, "second"))));
        Assert.Equal(2, await StoreHttp.PostAsync(Store.Client, StoreHttp.BundleWithIds(user, (a, "first"), (b, "second"))));
        // Events without an id cannot be recognised as repeats, so the same one posted twice is
        // stored twice.
        for (var i = 0; i < 2; i++)
            await StoreHttp.PostAsync(Store.Client, StoreHttp.BundleWithIds(user, (null, "without id")));

        var stored = (await StoreHttp.EventsOfAsync(Store.Client, user)).AsEnumerable().Reverse().ToList();
        // Of the ten events sent, five remain: a, b and c once each, in the order of their first
        // arrival, and the two without id.
        Assert.Equal(["first", "second", "third", "without id", "without id"], stored.Select(e => e.GetProperty("Name").GetString()));
        Assert.Equal([a, b, c, null, null], stored.Select(e => e.GetProperty("EventId").GetString()));
    }

    [StoreFact]
    public async Task Full_store_refuses_a_bundle_whole_but_still_takes_events_it_holds_already()
    {
        var user = Guid.NewGuid().ToString("D");
        var known = Guid.NewGuid().ToString("D");
        // Stored through the ordinary service first, so that the limited one finds an event it
        // already knows and a store that is over its limit.
        await StoreHttp.PostAsync(Store.Client, StoreHttp.BundleWithIds(user, (known, "kept")));
        var total = (await StoreHttp.PageAsync(Store.Client, 1, 1)).GetProperty("TotalCount").GetInt64();

        // A second service on the same database with a limit of one byte, which the event just
        // stored already exceeds. The limit belongs to this service's settings; the first service
        // keeps its own.
        await using var full = await Store.StartServiceAsync(("AnalyticsStorageLimitBytes", "1"));
        using var client = Store.ClientOf(full);
        // One new event is enough to refuse the bundle, even though the other is already stored.
        var (status, answer) = await StoreHttp.TryPostAsync(client, StoreHttp.BundleWithIds(user, (known, "kept"), (null, "new")));
        Assert.Equal(HttpStatusCode.InsufficientStorage, status);
        Assert.Equal(507, answer.GetProperty("StatusCode").GetInt32());
        // Nothing new has to be written here, so the full store answers with one delivered event.
        // This lets a sender finish repeating a bundle whose answer it missed.
        Assert.Equal(1, await StoreHttp.PostAsync(client, StoreHttp.BundleWithIds(user, (known, "kept"))));

        Assert.Equal(total, (await StoreHttp.PageAsync(Store.Client, 1, 1)).GetProperty("TotalCount").GetInt64());
        // The first service still accepts a new event on the same database, so the refusal came
        // from the setting and left no lasting mark in the data.
        Assert.Equal(1, await StoreHttp.PostAsync(Store.Client, StoreHttp.BundleWithIds(user, (null, "new"))));
    }

    [StoreFact]
    public async Task Dashboard_shows_scans_video_starts_share_watched_languages_and_users_of_the_period()
    {
        // The figures are written directly through a store of the test's own, because they need
        // chosen times, whereas a posted bundle gets the time of its arrival. That store is closed
        // before the running service is asked for the dashboard.
        var store = Store.OpenStore();
        string video;
        try
        {
            video = await DashboardFigures.WriteAsync(store);
        }
        finally
        {
            if (store is IAsyncDisposable disposable)
                await disposable.DisposeAsync();
        }

        DashboardFigures.AssertShown(await Store.Client.GetStringAsync("dashboard?" + DashboardFigures.Period), video);
    }

    [StoreFact]
    public async Task Dashboard_from_the_daily_aggregates_has_the_figures_of_the_stored_events_for_every_period()
    {
        // A database of its own keeps events of other tests out of the compared figures. Only its
        // store is needed here, so the connection is closed at once.
        var spare = await Store.CreateSpareDatabaseAsync();
        await spare.Connection.DisposeAsync();
        try
        {
            // The tables have to exist before the import can fill them, as no service start does
            // it for this database.
            await spare.Store.MigrateAsync(CancellationToken.None);
            await spare.Store.ImportAsync(PublicationCatalogue.Load(Path.Combine(DemoFiles.Folder, "catalogue.json")), CancellationToken.None);
            var markers = new List<string>();
            var videos = new List<string>();
            // Gathers real ids for the generated events. A target whose marker is not found is
            // passed over, and only content with at least one video stream counts as a video.
            foreach (var target in await spare.Store.ListTargetsAsync(CancellationToken.None))
                if (await spare.Store.FindMarkerAsync(target.MarkerGuid, CancellationToken.None) is { } marker)
                {
                    markers.Add(marker.Id.ToString(CultureInfo.InvariantCulture));
                    videos.AddRange(marker.Content.Where(c => c.VideoStreams.Count > 0).Select(c => c.Id.ToString(CultureInfo.InvariantCulture)));
                }
            await DashboardAggregatesCheck.RunAsync(spare.Store, [.. markers], [.. videos]);
            await DashboardAggregatesCheck.RunFiguresAsync(spare.Store);
        }
        finally
        {
            if (spare.Store is IAsyncDisposable disposable)
                await disposable.DisposeAsync();
        }
    }

    [StoreFact]
    public async Task Events_stored_before_the_dashboard_existed_are_on_it_after_the_upgrade()
    {
        // The old database is built by hand: schema up to version 3, rows in the form of that
        // time, then a normal service start that has to upgrade it.
        var spare = await Store.CreateSpareDatabaseAsync();
        await using var connection = spare.Connection;
        await Execute(connection, "CREATE TABLE schema_version (version integer NOT NULL);");
        // Versions count from 1 and the array from 0, so version 1 is Migrations[0]. Each is
        // recorded in schema_version, which leaves the database at version 3.
        for (var version = 1; version <= 3; version++)
            await Execute(connection, Store.Migrations[version - 1] + $"INSERT INTO schema_version (version) VALUES ({version});");
        // Today's import and reads use the publication columns of later migrations, which a database of then did not
        // have: they are there only while the old rows are written.
        await Execute(connection, Store.Migrations[GermanTextsMigration - 1] + Store.Migrations[PublishedMigration - 1]);
        await spare.Store.ImportAsync(PublicationCatalogue.Load(Path.Combine(DemoFiles.Folder, "catalogue.json")), CancellationToken.None);
        // The ids are assigned by hand and counted outside the callback, so they go on rising from
        // one bundle to the next.
        long bundle = 0, id = 0;
        // The callback replaces the store's own way of writing, which would also fill the tables
        // behind the dashboard. With only the raw rows present, the figures can come from nothing
        // but the upgrade.
        var video = await DashboardFigures.WriteAsync(spare.Store, async (at, events) =>
        {
            // As the stores wrote bundles then: the events and their entries, nothing else.
            var time = at.ToString("yyyy-MM-dd'T'HH:mm:ss'.0000000Z'", CultureInfo.InvariantCulture);
            // The increment happens while the statement text is built, so the events below refer
            // to this same bundle number.
            await Execute(connection, $"INSERT INTO analytics_bundles (id, received_at) VALUES ({++bundle}, '{time}');");
            foreach (var analyticsEvent in events)
            {
                await Execute(connection, $"INSERT INTO analytics_events (id, bundle_id, name, received_at) VALUES ({++id}, {bundle}, '{analyticsEvent.Name}', '{time}');");
                // The position keeps the order of an event's entries. Names and values are passed
                // as parameters, so quotes and null arrive unchanged.
                for (var position = 0; position < analyticsEvent.Data!.Count; position++)
                    await Execute(connection, $"INSERT INTO analytics_event_data (event_id, position, name, value) VALUES ({id}, {position}, @name, @value);",
                        ("@name", analyticsEvent.Data[position]!.Name), ("@value", analyticsEvent.Data[position]!.Value));
            }
        });
        // Takes away the columns added ahead of their time; otherwise the upgrade would try to add
        // columns that already exist. The imported rows stay.
        await Execute(connection, """
            ALTER TABLE videos DROP COLUMN description_de; ALTER TABLE content_images DROP COLUMN description_de;
            ALTER TABLE targets DROP COLUMN name_de; ALTER TABLE publication DROP COLUMN name_de; ALTER TABLE publication DROP COLUMN home_page;
            ALTER TABLE publication DROP COLUMN published;
            """);
        if (spare.Store is IAsyncDisposable disposable)
            await disposable.DisposeAsync();

        // Starting the service on the spare database's options is what runs the outstanding
        // migrations, from version 4 on.
        await using var upgraded = await EmbeddedContentService.StartAsync(spare.Options);
        using var client = Store.ClientOf(upgraded);

        DashboardFigures.AssertShown(await client.GetStringAsync("dashboard?" + DashboardFigures.Period), video);
    }

    [StoreFact]
    public async Task An_older_stores_analytics_size_is_counted_again_as_stored_at_the_upgrade()
    {
        var spare = await Store.CreateSpareDatabaseAsync();
        await using var connection = spare.Connection;
        await Execute(connection, "CREATE TABLE schema_version (version integer NOT NULL);");
        // Stops one short of the recount: versions 1 to 9 are applied and recorded, so version 10
        // is still outstanding when the service starts.
        for (var version = 1; version < RecountMigration; version++)
            await Execute(connection, Store.Migrations[version - 1] + $"INSERT INTO schema_version (version) VALUES ({version});");
        // A thousand events of one letter, counted then as their text: a kilobyte.
        // (Ids drawn by the database, so that the bundles posted afterwards draw new ones.)
        await Execute(connection, "INSERT INTO analytics_bundles (received_at) VALUES ('2026-12-01T00:00:00.0000000Z');");
        // MAX(id) finds the bundle inserted just above, whose id the database chose.
        for (var i = 0; i < 1000; i++)
            await Execute(connection, "INSERT INTO analytics_events (bundle_id, name, received_at) " +
                "VALUES ((SELECT MAX(id) FROM analytics_bundles), 'x', '2026-12-01T00:00:00.0000000Z');");
        // Sets the old count by hand: 1000 in the row with id 1 and 0 in any other, so the sum is
        // 1000, one for each one-letter name.
        await Execute(connection, "UPDATE analytics_storage SET size_bytes = CASE WHEN id = 1 THEN 1000 ELSE 0 END;");
        if (spare.Store is IAsyncDisposable disposable)
            await disposable.DisposeAsync();

        // Room for 1 KB of text, but not for the 120 KB those rows take.
        spare.Options.Settings["AnalyticsStorageLimitBytes"] = "100000";
        await using var upgraded = await EmbeddedContentService.StartAsync(spare.Options);
        using var client = Store.ClientOf(upgraded);

        // By the old count of 1000 this small bundle would fit under the limit of 100000. The 507
        // therefore shows that the size was counted anew during the start.
        var (status, _) = await StoreHttp.TryPostAsync(client, StoreHttp.BundleWithIds(Guid.NewGuid().ToString("D"), (null, "after")));
        Assert.Equal(HttpStatusCode.InsufficientStorage, status);
    }

    /// <summary>The migration that counts the analytics size again as stored.</summary>
    private const int RecountMigration = 10;

    /// <summary>The migration that adds the German texts and the home page.</summary>
    private const int GermanTextsMigration = 6;

    /// <summary>The migration that marks a publication published through the publisher's API.</summary>
    private const int PublishedMigration = 8;

    /// <summary>
    /// Runs SQL whose result is not needed. The text may hold several statements, as when a
    /// migration is joined with the insert of its version.
    /// </summary>
    private static async Task Execute(System.Data.Common.DbConnection connection, string sql, params (string, object?)[] parameters)
    {
        await using var command = Storage.ContentQueries.Command(connection, sql, parameters);
        await command.ExecuteNonQueryAsync();
    }

    [StoreFact]
    public async Task Restart_on_the_same_database_keeps_events_and_publication_and_does_not_seed_again()
    {
        var user = Guid.NewGuid().ToString("D");
        await StoreHttp.PostAsync(Store.Client, StoreHttp.Bundle(user, ("kept", [("n", "1")])));
        // Both answers are taken before the second service starts, so they show the publication as
        // it was and not as a renewed seeding would leave it.
        var targets = await Store.Client.GetStringAsync("api/v1/targets");
        var videos = await Store.Client.GetStringAsync("api/v1/content/videos/");

        // Acts as the restart: another service starts on the same database while the fixture's own
        // keeps running.
        await using var again = await Store.StartServiceAsync();
        using var client = Store.ClientOf(again);

        Assert.Equal(StoreHttp.Comparable(targets, Store.BaseAddress), StoreHttp.Comparable(await client.GetStringAsync("api/v1/targets"), again.BaseAddress));
        Assert.Equal(StoreHttp.Comparable(videos, Store.BaseAddress), StoreHttp.Comparable(await client.GetStringAsync("api/v1/content/videos/"), again.BaseAddress));
        // Reads a single page of up to 500 events, newest first; the event posted at the top of
        // this test is recent enough to be on it.
        var events = JsonDocument.Parse(await client.GetStringAsync("api/v1/Analytics/events?pageSize=500")).RootElement
            .GetProperty("Data").GetProperty("Events").EnumerateArray();
        Assert.Contains(events, e => e.GetProperty("Name").GetString() == "kept");
    }
}
