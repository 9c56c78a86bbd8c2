/*
 * Posts zips made by PublicationFolder to the check and publication endpoints, and compares the
 * JSON report with what readers then get from the service. PostAsync sends every zip, with a token
 * and a service that the caller may replace. A refused or merely checked zip must leave the demo
 * live, which shows as "orvo-demo-page-1" being the first target, while a published one puts
 * "weekly-1" there. The faults are a table of named changes to the folder, run one by one through
 * a single theory.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvo.ContentService.Tests.Publishing;

/// <summary>
/// The publisher's API through real HTTP with real zips: the token, the check, the faults that publish nothing,
/// and a publish that readers then get. Each test has its own service (publishing changes what it holds).
/// </summary>
public sealed class PublisherApiTests : IAsyncLifetime
{
    /// <summary>
    /// Expected versions are worked out from the demo's own, so most checks here hold when the
    /// demo's version goes up.
    /// </summary>
    private static readonly int DemoVersion = DemoFiles.Catalogue.GetProperty("Version").GetInt32();

    private const string Token = "publisher-token-for-tests";
    private readonly PublicationFolder _publication = new();
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync(new() { ["PublisherToken"] = Token });

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        _publication.Dispose();
    }

    /// <summary>
    /// Returns the status with the report, for refusals as well. A null token sends no
    /// Authorization header, while an empty one sends the Bearer scheme without a value. An answer
    /// without a body gives a default JsonElement, and asking that for a property throws, so such
    /// callers look at the status only.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Report)> PostAsync(string what, byte[] zip, string? token = Token, ServiceFixture? service = null)
    {
        using var client = new HttpClient { BaseAddress = (service ?? _service).BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, $"api/v1/publisher/{what}") { Content = new ByteArrayContent(zip) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/zip");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, body.Length > 0 ? JsonDocument.Parse(body).RootElement.Clone() : default);
    }

    /// <summary>
    /// In the order the service lists them, which the tests rely on when they take the first one or
    /// compare ids by position.
    /// </summary>
    private async Task<List<JsonElement>> TargetsAsync() =>
        JsonDocument.Parse(await _service.Client.GetStringAsync("api/v1/targets")).RootElement.EnumerateArray().Select(t => t.Clone()).ToList();

    private static List<string> Texts(JsonElement list) => list.EnumerateArray().Select(e => e.GetString()!).ToList();

    [Fact]
    public async Task The_api_wants_the_token_and_hides_while_none_is_configured()
    {
        var zip = _publication.Zip();
        // Started with no settings, so no publisher token exists. The service from InitializeAsync
        // has one, and the test compares the two.
        await using var unconfigured = await ServiceFixture.StartAsync([]);

        // The answer is 404 and not 401: without a configured token the endpoint does not admit
        // that it exists, not even to a token that is valid elsewhere.
        Assert.Equal(HttpStatusCode.NotFound, (await PostAsync("check", zip, Token, unconfigured)).Status);
        // A blank token must not count as equal to a token that is not set.
        Assert.Equal(HttpStatusCode.NotFound, (await PostAsync("publication", zip, "", unconfigured)).Status);
        foreach (var what in new[] { "check", "publication" })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(what, zip, token: null)).Status);
            // One character too many here and one too few below, so a comparison that looks only
            // at a common beginning would fail the test.
            Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(what, zip, Token + "x")).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(what, zip, Token[..^1])).Status);
        }
        // None of the refused calls changed what readers get, although the zip itself was fit to
        // publish.
        Assert.Equal("orvo-demo-page-1", (await TargetsAsync())[0].GetProperty("TargetId").GetString());
    }

    [Fact]
    public async Task A_check_rates_every_page_warns_of_a_video_without_german_and_publishes_nothing()
    {
        var (status, report) = await PostAsync("check", _publication.Zip());

        Assert.Equal(HttpStatusCode.OK, status);
        // A check goes through the same report as a publish and names the version that publishing
        // would make, but leaves this flag false.
        Assert.False(report.GetProperty("Published").GetBoolean());
        Assert.Equal(DemoVersion + 1, report.GetProperty("Version").GetInt32());   // the version after the demo's
        Assert.Empty(Texts(report.GetProperty("Errors")));
        var pages = report.GetProperty("Pages").EnumerateArray().ToList();
        Assert.Equal(["weekly-1", "weekly-2", "weekly-3"], pages.Select(p => p.GetProperty("TargetId").GetString()));
        // Only the range is checked here; which pages rate well or badly is the matter of
        // PageRatingTests.
        Assert.All(pages, p => Assert.InRange(p.GetProperty("Rating").GetInt32(), 0, 5));
        // weekly-2 shows "plain", which has an English stream only. weekly-1 shows "tour", which
        // has both, so the next line expects no such warning there.
        Assert.Contains(Texts(pages[1].GetProperty("Warnings")), w => w.Contains("'plain'") && w.Contains("German"));
        Assert.DoesNotContain(Texts(pages[0].GetProperty("Warnings")), w => w.Contains("German"));
        Assert.Equal("orvo-demo-page-1", (await TargetsAsync())[0].GetProperty("TargetId").GetString());
    }

    [Fact]
    public async Task A_page_printed_twice_is_named_as_the_look_alike_of_the_other_and_both_as_hard_to_find()
    {
        // weekly-3 now uses the same PDF page as weekly-1, so the two pictures are identical. The
        // catalogue stays valid, and the answer is therefore OK with warnings and not an error.
        _publication.Page(2)["Image"] = "issue.pdf#page=1";

        var (status, report) = await PostAsync("check", _publication.Zip());

        Assert.Equal(HttpStatusCode.OK, status);
        // Keyed by TargetId, so the checks below read as statements about a page and do not depend
        // on its position.
        var pages = report.GetProperty("Pages").EnumerateArray().ToDictionary(p => p.GetProperty("TargetId").GetString()!, p => Texts(p.GetProperty("Warnings")));
        Assert.Contains(pages["weekly-1"], w => w.StartsWith("looks like page 'weekly-3'", StringComparison.Ordinal));
        Assert.Contains(pages["weekly-3"], w => w.StartsWith("looks like page 'weekly-1'", StringComparison.Ordinal));
        // Follows from being twins: each takes the other's votes, so neither is found reliably.
        Assert.Contains(pages["weekly-1"], w => w.StartsWith("hard to recognise", StringComparison.Ordinal));
        Assert.DoesNotContain(pages["weekly-2"], w => w.StartsWith("looks like", StringComparison.Ordinal));
    }

    /// <summary>Faults by name: what is done to the folder, and what the error must name.</summary>
    private static readonly Dictionary<string, (Action<PublicationFolder> Spoil, string Named)> Faults = new()
    {
        ["missing page picture"] = (f => File.Delete(Path.Combine(f.Folder, "media", "page-3.png")), "page 'weekly-3': Image 'media/page-3.png': the file is missing"),
        ["undecodable picture"] = (f => File.WriteAllText(Path.Combine(f.Folder, "media", "market-1.jpg"), "not a picture"), "page 'weekly-2', item 1: Image 'media/market-1.jpg'"),
        ["missing video"] = (f => File.Delete(Path.Combine(f.Folder, "media", "harbour-de.mp4")), "video 'tour': stream \"De\" 'media/harbour-de.mp4': the file is missing"),
        ["undecodable video"] = (f => File.WriteAllText(Path.Combine(f.Folder, "media", "market-en.mp4"), "no video in here at all"), "video 'plain': stream \"Eng\""),
        ["PDF page past its end"] = (f => f.Page(0)["Image"] = "issue.pdf#page=9", "page 'weekly-1': Image 'issue.pdf#page=9': the PDF has no page 9"),
        ["PDF not in the folder"] = (f => f.Page(0)["Image"] = "other.pdf#page=1", "page 'weekly-1': Image 'other.pdf#page=1': the PDF other.pdf is not in the folder"),
        ["unknown content type"] = (f => f.Item(0, 0)["ContentType"] = "hologram", "page 'weekly-1', item 1: unknown ContentType"),
        ["placement outside the page"] = (f => f.Item(2, 0)["Left"] = 70, "page 'weekly-3', item 1: placed outside the page"),
        ["placement below the page"] = (f => f.Item(1, 1)["Top"] = 85, "page 'weekly-2', item 2: placed outside the page"),
        ["duplicate TargetId"] = (f => f.Page(2)["TargetId"] = "weekly-1", "page 'weekly-1': the TargetId is empty or used by another page"),
        ["duplicate MarkerGuid"] = (f => f.Page(0)["MarkerGuid"] = PublicationFolder.GivenGuid, $"the MarkerGuid {PublicationFolder.GivenGuid} is used by another page"),
        ["undefined video key"] = (f => f.Item(0, 0)["Video"] = "nowhere", "page 'weekly-1', item 1: refers to unknown video 'nowhere'"),
        ["catalogue not JSON"] = (f => f.Catalogue["Pages"] = "[", "catalogue.json: not a readable catalogue"),
    };

    /// <summary>
    /// Hands out the names and not the table's entries, because xUnit can serialise a string but
    /// not a delegate, and so lists each fault as a case of its own.
    /// </summary>
    public static TheoryData<string> FaultNames => new(Faults.Keys);

    [Theory]
    [MemberData(nameof(FaultNames))]
    public async Task A_fault_is_named_by_its_file_or_page_and_nothing_is_published(string fault)
    {
        // Examples from the table: Left 70 with the link's Width 40 reaches 110, past the edge at
        // 100. "catalogue not JSON" puts a string where the list of pages belongs, so the file
        // still parses as JSON but cannot be read as a catalogue.
        var (spoil, named) = Faults[fault];
        // Must run before Zip, which packs the folder and the tree as they are at that moment.
        spoil(_publication);

        // Sent to the publication endpoint and not to the check, since only there could a faulty
        // folder go live.
        var (status, report) = await PostAsync("publication", _publication.Zip());

        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.False(report.GetProperty("Published").GetBoolean());
        // The expected text is a part of the message. Other errors may stand beside it, as one
        // change can upset more than one rule.
        Assert.Contains(Texts(report.GetProperty("Errors")), e => e.Contains(named));
        Assert.Equal("orvo-demo-page-1", (await TargetsAsync())[0].GetProperty("TargetId").GetString());
    }

    [Fact]
    public async Task A_zip_entry_outside_the_folder_is_refused_before_anything_is_unpacked()
    {
        // The first name climbs two folders up and the second is an absolute path. A plain join of
        // folder and entry name would write both outside the folder.
        var (status, report) = await PostAsync("publication", _publication.Zip(("../../escaped.txt", "x"u8.ToArray()), ("/rooted.txt", [1])));

        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains(Texts(report.GetProperty("Errors")), e => e.Contains("'../../escaped.txt' lies outside the publication folder"));
        // Both bad names are in one report, so the check does not stop at the first.
        Assert.Contains(Texts(report.GetProperty("Errors")), e => e.Contains("'/rooted.txt'"));
        // Looks through the service's folder at every depth; the next line looks in its parent,
        // without going deeper, since climbing can end there too.
        Assert.Empty(Directory.EnumerateFiles(_service.Folder, "escaped.txt", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(_service.Folder)!, "escaped.txt"));
    }

    [Fact]
    public async Task A_zip_over_the_size_limit_is_refused()
    {
        // Has a limit of 1 MiB, so the test needs no huge upload. Settings are given as strings,
        // as in configuration.
        await using var small = await ServiceFixture.StartAsync(new() { ["PublisherToken"] = Token, ["PublisherZipLimitMegabytes"] = "1" });
        // 1,500,000 bytes against a limit of 1,048,576. Random bytes keep their size in a zip, so
        // the upload itself is over the limit; with zeros it would shrink far below. The fixed
        // seed makes the bytes the same in every run.
        var noise = new byte[1_500_000];
        new Random(3).NextBytes(noise);   // does not compress

        var (status, report) = await PostAsync("check", _publication.Zip(("media/noise.bin", noise)), service: small);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains(Texts(report.GetProperty("Errors")), e => e.Contains("larger than 1 MiB"));
    }

    [Fact]
    public async Task Publishing_makes_the_next_version_that_readers_get_keeps_marker_guids_and_leaves_analytics_alone()
    {
        var bundle = """{"Requests":[{"Name":"app_started","Data":[{"Name":"userid","Value":"publisher-test-user"}]}]}""";
        (await _service.Client.PostAsync("api/v1/Analytics/customeventbundle", new StringContent(bundle, Encoding.UTF8, "application/json"))).EnsureSuccessStatusCode();
        // Counted after the post above, so there is at least one event that publishing could have
        // lost.
        var events = await EventCountAsync();

        var (status, report) = await PostAsync("publication", _publication.Zip());

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(report.GetProperty("Published").GetBoolean());
        Assert.Equal(DemoVersion + 1, report.GetProperty("Version").GetInt32());
        var targets = await TargetsAsync();
        Assert.Equal(["weekly-1", "weekly-2", "weekly-3"], targets.Select(t => t.GetProperty("TargetId").GetString()));
        // Metadata is a string that itself holds JSON, so it is parsed a second time to reach the
        // MarkerGuid.
        var guids = targets.Select(t => JsonDocument.Parse(t.GetProperty("Metadata").GetString()!).RootElement.GetProperty("MarkerGuid").GetString()!).ToList();
        Assert.Equal(PublicationFolder.GivenGuid, guids[1]);
        // The catalogue gives weekly-1 no MarkerGuid, so a valid one here was supplied by the
        // service.
        Assert.True(Guid.TryParse(guids[0], out _));
        // The catalogue's Image is "issue.pdf#page=1", yet readers get a PNG.
        using (var picture = await _service.Client.GetAsync(targets[0].GetProperty("ImageUrl").GetString()))
        {
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            var png = await picture.Content.ReadAsByteArrayAsync();
            // A PNG starts with 8 bytes of signature, 4 of length and 4 of chunk type, so the
            // width sits in bytes 16 to 19, highest byte first. For 1000 they are 0, 0, 3, 232: 3
            // * 256 + 232.
            Assert.Equal(1000, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);   // rendered at the recognition's page width
        }
        // The gallery is the first item of weekly-2, the page with the given GUID.
        var gallery = await MarkerItemAsync(guids[1], 0);
        Assert.Equal("Laternen", gallery.GetProperty("Images")[0].GetProperty("DescriptionDe").GetString());
        Assert.Equal(HttpStatusCode.OK, (await _service.Client.GetAsync(gallery.GetProperty("ThumbnailUrl").GetString())).StatusCode);
        var publication = JsonDocument.Parse(await _service.Client.GetStringAsync("api/v1/publication")).RootElement.GetProperty("Data");
        Assert.Equal(("Harbour Weekly", DemoVersion + 1), (publication.GetProperty("Name").GetString(), publication.GetProperty("Version").GetInt32()));

        // The next version: the first page's video moved, its MarkerGuid still left out.
        _publication.Item(0, 0)["Left"] = 5;
        (status, report) = await PostAsync("publication", _publication.Zip());

        // The count goes on from the version published just before and not from the demo's.
        Assert.Equal((HttpStatusCode.OK, DemoVersion + 2), (status, report.GetProperty("Version").GetInt32()));
        var again = (await TargetsAsync()).Select(t => JsonDocument.Parse(t.GetProperty("Metadata").GetString()!).RootElement.GetProperty("MarkerGuid").GetString()!).ToList();
        // weekly-1 and weekly-3 still state no GUID, so equal lists mean the service carried over
        // the ones it had supplied. New ones would change the marker addresses that readers use.
        Assert.Equal(guids, again);
        // Reads the item under the old GUID and finds Left at 5 where it was 10, so the address
        // stayed and the content changed.
        Assert.Equal(5, (await MarkerItemAsync(guids[0], 0)).GetProperty("Left").GetDouble());
        // Taken after two publications, neither of which added or removed an event.
        Assert.Equal(events, await EventCountAsync());
    }

    [Fact]
    public async Task A_published_version_is_not_replaced_by_a_newer_demo_when_the_service_starts_again()
    {
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("publication", _publication.Zip())).Status);
        var demo = Path.Combine(_service.Folder, "newer-demo");
        Directory.CreateDirectory(demo);
        // Copies the demo's catalogue with a higher version. The text searched for has to match
        // the demo's current version, spacing included, for the copy to become version 99.
        File.WriteAllText(Path.Combine(demo, "catalogue.json"),
            File.ReadAllText(Path.Combine(DemoFiles.Folder, "catalogue.json")).Replace("\"Version\": 3", "\"Version\": 99"));

        // Starts over the data folder of _service, so it finds the publication made above together
        // with a demo whose version is higher.
        await using var again = await Orvo.ContentService.Hosting.EmbeddedContentService.StartAsync(new() { DataFolder = _service.Folder, DemoFolder = demo });
        using var client = new HttpClient { BaseAddress = again.BaseAddress };

        var targets = JsonDocument.Parse(await client.GetStringAsync("api/v1/targets")).RootElement.EnumerateArray();
        // By number alone 99 would win, as a newer demo does over an older one. A publisher's
        // version is not given up for a demo.
        Assert.Equal("weekly-1", targets.First().GetProperty("TargetId").GetString());
    }

    /// <summary>
    /// The item index counts from 0. The clone does not depend on the parsed document it came from.
    /// </summary>
    private async Task<JsonElement> MarkerItemAsync(string guid, int item) =>
        JsonDocument.Parse(await _service.Client.GetStringAsync($"api/v1/marker/{guid}")).RootElement.GetProperty("Data").GetProperty("Content")[item].Clone();

    /// <summary>
    /// Asks for a page of one event because only TotalCount is used, and that covers all events
    /// whatever the page size.
    /// </summary>
    private async Task<long> EventCountAsync() =>
        JsonDocument.Parse(await _service.Client.GetStringAsync("api/v1/Analytics/events?page=1&pageSize=1")).RootElement.GetProperty("Data").GetProperty("TotalCount").GetInt64();
}
