/*
 * Runs the embedded content service inside the test process and checks it from outside, over real
 * HTTP and by opening its SQLite file. A test starts the service on folders below its own
 * temporary folder, uses the address the service reports, and disposes it before anything else
 * opens the same database. Where a demo matters, the test writes a small catalogue.json and points
 * DemoFolder at it. What must outlive a restart is shown by starting again with the same options
 * and comparing the answers.
 */
using Orvo.ContentService.Storage.Sqlite;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Orvo.ContentService.Hosting;

namespace Orvo.ContentService.Tests.Hosting;

public sealed class EmbeddedContentServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives every test a
    /// folder, and with it databases, that no other test touches.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvo-embedded-tests-" + Guid.NewGuid().ToString("N"));

    public EmbeddedContentServiceTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Microsoft.Data.Sqlite keeps closed connections in a pool, and a pooled one still holds
        // its database file open. The pools are emptied first because Windows refuses to delete an
        // open file, which would make the next line throw.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Starts_on_loopback_with_a_port_of_its_own_and_stops_on_dispose()
    {
        // Held without "await using" because the test disposes this one itself halfway through, to
        // see what a client meets afterwards.
        var first = await EmbeddedContentService.StartAsync(new() { DataFolder = Path.Combine(_folder, "a") });
        await using var second = await EmbeddedContentService.StartAsync(new() { DataFolder = Path.Combine(_folder, "b") });

        Assert.Equal("127.0.0.1", first.BaseAddress.Host);
        Assert.EndsWith("/", first.BaseAddress.ToString());
        // Both services are up at this moment, so neither can have got its port by reusing one the
        // other had let go.
        Assert.NotEqual(first.BaseAddress.Port, second.BaseAddress.Port);
        using var client = new HttpClient { BaseAddress = first.BaseAddress };
        Assert.Equal("Healthy", await client.GetStringAsync("health"));
        // With a DataFolder and no DatabasePath, the database is content.db directly in that
        // folder.
        Assert.True(File.Exists(Path.Combine(_folder, "a", "content.db")));

        await first.DisposeAsync();

        // Nothing listens on the port any more, so the same request that answered "Healthy" above
        // now fails.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync("health"));
    }

    [Fact]
    public async Task Restart_on_the_same_database_keeps_its_data_and_does_not_seed_again()
    {
        // The constructor made only _folder, so the service has to create "nested" itself before
        // SQLite can open a file there.
        var options = new EmbeddedContentServiceOptions { DatabasePath = Path.Combine(_folder, "nested", "kept.db") };
        string targetsBefore, markerBefore;
        // The block ends the first service before the second starts, so the second run reads what
        // was written to disk and not what another instance still holds.
        await using (var service = await EmbeddedContentService.StartAsync(options))
        {
            using var client = new HttpClient { BaseAddress = service.BaseAddress };
            targetsBefore = await client.GetStringAsync("api/v1/targets");
            markerBefore = await client.GetStringAsync("api/v1/marker/0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b02");
            // An event named "kept" is data that no seeding brings, so finding it later proves
            // that the database was carried over.
            var content = new StringContent("{\"Requests\":[{\"Name\":\"kept\",\"Data\":[]}]}", Encoding.UTF8, "application/json");
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("api/v1/Analytics/customeventbundle", content)).StatusCode);
        }

        await using (var service = await EmbeddedContentService.StartAsync(options))
        {
            using var client = new HttpClient { BaseAddress = service.BaseAddress };
            // Reading the events takes the service's read token; posting one, as above, was done
            // without it.
            client.DefaultRequestHeaders.Authorization = new("Bearer", service.AnalyticsReadToken);
            // Addresses follow the new port; everything else is as before.
            Assert.Equal(Unport(targetsBefore), Unport(await client.GetStringAsync("api/v1/targets")));
            Assert.Equal(Unport(markerBefore), Unport(await client.GetStringAsync("api/v1/marker/0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b02")));
            var events = JsonDocument.Parse(await client.GetStringAsync("api/v1/Analytics/events")).RootElement.GetProperty("Data");
            Assert.Equal("kept", events.GetProperty("Events")[0].GetProperty("Name").GetString());
        }

        // Opens the file directly once the service is gone, to see what the two starts left in the
        // version table.
        await using var connection = new SqliteConnection($"Data Source={options.DatabasePath}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*), MAX(version) FROM schema_version;";
        using var reader = command.ExecuteReader();
        reader.Read();
        // Each migration must be recorded once, under numbers that end at the count. With three
        // migrations the rows 1, 2, 3 give a count of 3 and a maximum of 3; recording them again
        // at the second start would raise the count to 6 and leave the maximum at 3.
        Assert.Equal(SqliteSchema.Migrations.Count, reader.GetInt32(0));
        Assert.Equal(SqliteSchema.Migrations.Count, reader.GetInt32(1));
    }

    [Fact]
    public async Task Seeds_from_the_configured_demo_folder()
    {
        var demo = Path.Combine(_folder, "demo");
        Directory.CreateDirectory(Path.Combine(demo, "media"));
        await File.WriteAllTextAsync(Path.Combine(demo, "media", "only.png"), "png");
        // One page, no videos and no Version. The TargetId "only" tells this catalogue apart from
        // the demo beside the test assembly, and Assert.Single below would fail if pages of both
        // were seeded.
        await File.WriteAllTextAsync(Path.Combine(demo, "catalogue.json"), """
            {"Videos":[],"Pages":[{"TargetId":"only","Name":"Only page","Image":"media/only.png","WidthMeters":0.1,"HeightMeters":0.1,
              "MarkerGuid":"11111111-2222-3333-4444-555555555555","Marker":{"Content":[{"ContentType":3,"LinkUrl":"https://example.org/","Top":1,"Left":2,"Width":3,"AspectRatio":4}]}}]}
            """);

        await using var service = await EmbeddedContentService.StartAsync(new() { DataFolder = _folder, DemoFolder = demo });
        using var client = new HttpClient { BaseAddress = service.BaseAddress };

        var targets = JsonDocument.Parse(await client.GetStringAsync("api/v1/targets")).RootElement;
        Assert.Equal("only", Assert.Single(targets.EnumerateArray()).GetProperty("TargetId").GetString());
        var marker = JsonDocument.Parse(await client.GetStringAsync("api/v1/marker/11111111-2222-3333-4444-555555555555")).RootElement;
        Assert.Equal("https://example.org/", marker.GetProperty("Data").GetProperty("Content")[0].GetProperty("LinkUrl").GetString());
        // The picture is really the three letters "png", so getting them back shows that media are
        // served from the configured folder too.
        Assert.Equal("png", await client.GetStringAsync("media/only.png"));
    }

    [Fact]
    public async Task A_newer_demo_publication_replaces_the_stored_one_and_leaves_the_analytics_events_alone()
    {
        var demo = Path.Combine(_folder, "versions");
        Directory.CreateDirectory(demo);
        // Every start in this test shares these options, hence one database and one demo folder;
        // only the text of catalogue.json changes between starts.
        var options = new EmbeddedContentServiceOptions { DataFolder = _folder, DemoFolder = demo };

        // Writes a catalogue, starts the service on it, posts one event and returns what readers
        // then see. The service is disposed on return, so each call is a full restart, and each
        // call adds exactly one event to the shared database.
        async Task<(string[] Videos, string[] Targets, string[] Events)> StartWith(int? version, params string[] titles)
        {
            // Titles "New one" and "New two" become keys v0 and v1 with durations 2 and 3. The
            // space before the last brace is needed: in a $$ string two closing braces in a row
            // would be read as the end of a hole.
            var videos = string.Join(",", titles.Select((t, i) => $$"""{"Key":"v{{i}}","DescriptionEng":"{{t}}","DurationSeconds":{{i + 2}},"Streams":{"Eng":"media/v{{i}}.mp4"} }"""));
            // The number of titles marks the page: one title gives page-1 and a GUID ending in 1,
            // two give page-2 and 2. The GUID stays well formed for up to nine titles.
            var page = $$"""{"TargetId":"page-{{titles.Length}}","Name":"P","Image":"media/p.png","WidthMeters":0.1,"HeightMeters":0.1,"MarkerGuid":"11111111-2222-3333-4444-55555555555{{titles.Length}}"}""";
            // A null version leaves the key out altogether instead of writing a null.
            var versionKey = version is { } v ? $"\"Version\":{v}," : "";
            // Of the three opening braces the first is the JSON object's own and the other two
            // open the hole.
            await File.WriteAllTextAsync(Path.Combine(demo, "catalogue.json"), $$"""{{{versionKey}}"Videos":[{{videos}}],"Pages":[{{page}}]}""");

            await using var service = await EmbeddedContentService.StartAsync(options);
            using var client = new HttpClient { BaseAddress = service.BaseAddress };
            client.DefaultRequestHeaders.Authorization = new("Bearer", service.AnalyticsReadToken);
            // A null version formats as nothing, so the start without a version posts "seen-" and
            // version 2 posts "seen-2".
            var content = new StringContent($$"""{"Requests":[{"Name":"seen-{{version}}","Data":[]}]}""", Encoding.UTF8, "application/json");
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("api/v1/Analytics/customeventbundle", content)).StatusCode);
            var archive = JsonDocument.Parse(await client.GetStringAsync("api/v1/content/videos/")).RootElement.GetProperty("Data");
            var targets = JsonDocument.Parse(await client.GetStringAsync("api/v1/targets")).RootElement;
            var events = JsonDocument.Parse(await client.GetStringAsync("api/v1/Analytics/events")).RootElement.GetProperty("Data").GetProperty("Events");
            return ([.. archive.EnumerateArray().Select(v => v.GetProperty("DescriptionEng").GetString()!)],
                [.. targets.EnumerateArray().Select(t => t.GetProperty("TargetId").GetString()!)],
                [.. events.EnumerateArray().Select(e => e.GetProperty("Name").GetString()!)]);
        }

        // A catalogue without a version counts as version 0.
        Assert.Equal("Old / page-1", Take(await StartWith(null, "Old")));
        // Version 2 is above the stored 0, so this catalogue takes over. It has two titles, so the
        // target changes from page-1 to page-2 together with the videos.
        var second = await StartWith(2, "New one", "New two");
        Assert.Equal("New one|New two / page-2", Take(second));
        // Events come newest first. "seen-" was posted before the publication was replaced and is
        // still there.
        Assert.Equal(["seen-2", "seen-"], second.Events);
        // The same version again, or an older one, leaves the stored publication as it is.
        Assert.Equal("New one|New two / page-2", Take(await StartWith(2, "Same version, other content")));
        // Version 1 is above the first catalogue's 0 but below the stored 2, so it is the stored
        // version that counts and not the one of an earlier start.
        var last = await StartWith(1, "Older");
        Assert.Equal("New one|New two / page-2", Take(last));
        // Four starts, four events: "seen-2" appears twice because the second and third start both
        // used version 2. Starts that left the publication alone recorded their events all the
        // same.
        Assert.Equal(["seen-1", "seen-2", "seen-2", "seen-"], last.Events);

        static string Take((string[] Videos, string[] Targets, string[] Events) seen) =>
            string.Join("|", seen.Videos) + " / " + string.Join("|", seen.Targets);
    }

    [Fact]
    public async Task Broken_catalogue_stops_the_start_with_a_message_that_names_the_entry()
    {
        var demo = Path.Combine(_folder, "broken");
        Directory.CreateDirectory(demo);
        // The page refers to a video "ghost" although the Videos list is empty, and its MarkerGuid
        // is no GUID. The test asks only that the message names the page, whichever of the two is
        // met first.
        await File.WriteAllTextAsync(Path.Combine(demo, "catalogue.json"), """
            {"Videos":[],"Pages":[{"TargetId":"p1","MarkerGuid":"1","Marker":{"Content":[{"Video":"ghost"}]}}]}
            """);

        var error = await Assert.ThrowsAsync<InvalidDataException>(() =>
            EmbeddedContentService.StartAsync(new() { DataFolder = _folder, DemoFolder = demo }));

        Assert.Contains("p1", error.Message);
    }

    private static string Unport(string json) => System.Text.RegularExpressions.Regex.Replace(json, @"127\.0\.0\.1:\d+", "127.0.0.1");
}
