/*
 * Checks that several content services can share one PostgreSQL database without repeating each
 * other's work or answering differently. The first test needs a database that no service has
 * migrated yet, so it creates its own through PostgresServer and drops it at the end. The other
 * two start a second service on the fixture's database and post through both. Requests go over
 * HTTP with StoreHttp, while the schema versions and the row count are read directly with Npgsql.
 * The fixture's database is shared between tests, so these two each make a new user id and pick
 * out their events by it.
 */
using Npgsql;
using Orvo.ContentService.Hosting;
using System.Globalization;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>Several service instances over one PostgreSQL database, as behind a load balancer.</summary>
public sealed class PostgresInstancesTests(PostgresStoreFixture store) : IClassFixture<PostgresStoreFixture>
{
    [StoreFact]
    public async Task Instances_started_at_once_migrate_and_seed_once_and_a_newer_publication_replaces_the_stored_one_once()
    {
        // A database name cannot be sent as a parameter, so it is written into the SQL; the "N"
        // format has no hyphens, which keeps it valid without quotes.
        var database = "orvo_test_" + Guid.NewGuid().ToString("N");
        await PostgresServer.ExecuteAsync($"CREATE DATABASE {database};");
        var connectionString = PostgresServer.For(database);
        var options = PostgresServer.OptionsFor(connectionString);
        var services = new List<EmbeddedContentService>();
        try
        {
            // ToList starts the four services here, once. Left lazy, the query would start four
            // more when the finally block enumerates it again.
            var starts = Enumerable.Range(0, 4).Select(_ => EmbeddedContentService.StartAsync(options)).ToList();
            try
            {
                services.AddRange(await Task.WhenAll(starts));
            }
            finally
            {
                // If one start fails, WhenAll throws after all four have ended and the list is
                // still empty; this adds the services that did start, so the outer finally
                // disposes them. After a success Except leaves nothing to add.
                services.AddRange(starts.Where(s => s.IsCompletedSuccessfully).Select(s => s.Result).Except(services));
            }

            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            // The versions are compared as one ordered string: with three migrations "1,2,3" is
            // expected, and a step recorded twice would show as "1,1,2,3".
            await using (var versions = new NpgsqlCommand("SELECT string_agg(version::text, ',' ORDER BY version) FROM schema_version;", connection))
                Assert.Equal(string.Join(',', Enumerable.Range(1, MigrationCount)), await versions.ExecuteScalarAsync());
            // COUNT(*) comes back as a boxed long, so the expected count is cast to long; an int
            // of the same value would not be equal.
            await using (var targets = new NpgsqlCommand("SELECT COUNT(*) FROM targets;", connection))
                Assert.Equal((long)DemoFiles.Pages.Count(), await targets.ExecuteScalarAsync());

            var reference = StoreHttp.Comparable(await new HttpClient { BaseAddress = services[0].BaseAddress }.GetStringAsync("api/v1/targets"), services[0].BaseAddress);
            foreach (var service in services)
            {
                using var client = new HttpClient { BaseAddress = service.BaseAddress };
                Assert.Equal(reference, StoreHttp.Comparable(await client.GetStringAsync("api/v1/targets"), service.BaseAddress));
            }

            // A newer publication, brought by two instances at once, replaces the stored one once; events stay.
            using (var first = store.ClientOf(services[0]))
                await StoreHttp.PostAsync(first, StoreHttp.BundleWithIds("reader", (null, "before the update")));
            var demo = Path.Combine(Path.GetTempPath(), "orvo-newer-demo-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(demo);
            try
            {
                var catalogue = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(DemoFiles.Folder, "catalogue.json")))!;
                // The higher version makes this catalogue the newer one, and dropping the first
                // page makes the replacement visible in the list of targets.
                catalogue["Version"] = catalogue["Version"]!.GetValue<int>() + 1;
                catalogue["Pages"]!.AsArray().RemoveAt(0);
                await File.WriteAllTextAsync(Path.Combine(demo, "catalogue.json"), catalogue.ToJsonString());
                options.Settings["DemoFolder"] = demo;
                // The temporary folder holds only the catalogue, so the images still come from the
                // demo's own media folder.
                options.Settings["MediaFolder"] = Path.Combine(DemoFiles.Folder, "media");
                // ClientOf sends the fixture's read token, so the new services must accept that
                // token for the events to be read back below.
                options.AnalyticsReadToken = store.ReadToken;
                var updated = await Task.WhenAll(EmbeddedContentService.StartAsync(options), EmbeddedContentService.StartAsync(options));
                services.AddRange(updated);

                using var client = store.ClientOf(updated[1]);
                var targets = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync("api/v1/targets")).RootElement;
                Assert.Equal(DemoFiles.Pages.Skip(1).Select(p => p.GetProperty("TargetId").GetString()),
                    targets.EnumerateArray().Select(t => t.GetProperty("TargetId").GetString()));
                // Element 1 of the demo pages is the first one left in the new publication, as
                // element 0 was removed.
                var firstMarker = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync(
                    "api/v1/marker/" + DemoFiles.Pages.ElementAt(1).GetProperty("MarkerGuid").GetString())).RootElement;
                Assert.Equal(1, firstMarker.GetProperty("Data").GetProperty("Id").GetInt32()); // ids start again, as in SQLite
                Assert.Single(await StoreHttp.EventsOfAsync(client, "reader"));
            }
            finally
            {
                Directory.Delete(demo, recursive: true);
            }
        }
        finally
        {
            // The order matters: PostgreSQL refuses to drop a database that has open sessions. The
            // services stop first, then the idle pooled connections are closed, and FORCE ends
            // what remains.
            foreach (var service in services)
                await service.DisposeAsync();
            NpgsqlConnection.ClearAllPools();
            await PostgresServer.ExecuteAsync($"DROP DATABASE IF EXISTS {database} WITH (FORCE);");
        }
    }

    [StoreFact]
    public async Task Events_posted_through_either_instance_are_read_through_both()
    {
        await using var second = await store.StartServiceAsync();
        using var secondClient = store.ClientOf(second);
        var user = Guid.NewGuid().ToString("D");

        // Even numbers go through the fixture's service and odd ones through the second, 20 each,
        // all in flight together.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            StoreHttp.PostAsync(i % 2 == 0 ? store.Client : secondClient, StoreHttp.Bundle(user, ($"either_{i}", [("n", i.ToString(CultureInfo.InvariantCulture))])))));

        var throughFirst = await StoreHttp.EventsOfAsync(store.Client, user);
        var throughSecond = await StoreHttp.EventsOfAsync(secondClient, user);
        Assert.Equal(40, throughFirst.Count);
        Assert.Equal(40, throughFirst.Select(e => e.GetProperty("Id").GetInt64()).Distinct().Count());
        // The raw texts are compared without Comparable: both services read the same rows, so ids,
        // times and order must agree as they stand.
        Assert.Equal(throughFirst.Select(e => e.GetRawText()), throughSecond.Select(e => e.GetRawText()));
        var marker = "api/v1/marker/" + DemoFiles.Pages.First().GetProperty("MarkerGuid").GetString();
        Assert.Equal(StoreHttp.Comparable(await store.Client.GetStringAsync(marker), store.BaseAddress),
            StoreHttp.Comparable(await secondClient.GetStringAsync(marker), second.BaseAddress));
    }

    [StoreFact]
    public async Task Event_ids_posted_through_both_instances_at_once_are_stored_once()
    {
        await using var second = await store.StartServiceAsync();
        using var secondClient = store.ClientOf(second);
        var user = Guid.NewGuid().ToString("D");
        // ToArray fixes the ids once. The 20 posts thus send 1,000 events but only 50 different
        // ids; a lazy query would make new ids for each post.
        var events = Enumerable.Range(0, 50).Select(i => ((string?)Guid.NewGuid().ToString("D"), $"once_{i}")).ToArray();

        // Each client sends the same bundle again and again, as after lost answers, each time in its own order.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => StoreHttp.PostAsync(
            i % 2 == 0 ? store.Client : secondClient,
            StoreHttp.BundleWithIds(user, events.OrderBy(e => (e.Item2.GetHashCode() ^ i) & 0xff).ToArray()))));

        // A repeated event still counts as delivered, so each of the 20 answers says 50, whichever
        // post stored the event.
        Assert.All(answers, delivered => Assert.Equal(50, delivered));
        var stored = await StoreHttp.EventsOfAsync(secondClient, user);
        // Both sides are sorted because the stored order depends on which post came first; an
        // event stored twice would make the lists differ in length.
        Assert.Equal(events.Select(e => e.Item2).Order(), stored.Select(e => e.GetProperty("Name").GetString()!).Order());
    }

    private static int MigrationCount => Storage.Postgres.PostgresSchema.Migrations.Count;
}
