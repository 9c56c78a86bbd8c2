/*
 * Checks desks built by DeskSetup from a running service, from a file and from the demo folder
 * against each other, the demo folder's desk serving as the expected result. Each test gets its
 * own service and temporary folder, which also takes the kept lists and downloaded target list.
 * The last test needs no answer from the service: it passes hand-made pages and records to
 * ServiceDesk.Disagreement and compares the sentence returned.
 */
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Pages;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>
/// The desk of the pages a real content service's target list names: downloaded with its pictures, kept for a start
/// without the service, read back as a --desk file, and compared with a desk laid from elsewhere.
/// </summary>
public sealed class ServiceDeskTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-service-desk-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly string _demo = Path.Combine(DesktopProgram.RepositoryRoot, "demo");
    private EmbeddedContentService _service = null!;

    public async Task InitializeAsync() =>
        _service = await EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions { DataFolder = _folder, DemoFolder = _demo });

    public async Task DisposeAsync()
    {
        // Stopping the service and clearing SQLite's pools come before the delete, because open
        // database files in _folder could make it fail.
        await _service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// What must match between two desks, in page order: id, name, metadata and the bytes of the
    /// picture file. Sizes and positions are not compared.
    /// </summary>
    private static IEnumerable<(string, string, string, byte[]?)> Described(DeskTracker desk) =>
        desk.Pages.Select(p => (p.TargetId, p.Name, p.Metadata, p.ImageFile));

    [Fact]
    public void The_services_pages_lie_on_the_desk_and_are_kept_for_a_start_without_it()
    {
        var keep = Path.Combine(_folder, "desk");
        var local = DeskSetup.FromPublication(_demo, new DeskOptions(), new DebugLog(_log))!;

        // A null result, meaning no desk from the service, throws at Value and fails the test
        // here.
        var (desk, targets) = DeskSetup.FromService(_service.BaseAddress.ToString(), keep, new DeskOptions(), new DebugLog(_log))!.Value;

        Assert.Equal(Described(local), Described(desk));
        Assert.All(desk.Pages, page => Assert.NotNull(page.Image));
        Assert.All(targets, t => Assert.StartsWith(_service.BaseAddress.ToString(), t.ImageUrl));
        // Reads back the list that FromService wrote into keep, which must describe the same pages
        // as the publication folder.
        var kept = DeskSetup.FromFile(Path.Combine(keep, ServiceDesk.KeptList), new DeskOptions(), new DebugLog(_log))!;
        Assert.Equal(Described(local), Described(kept));
    }

    [Fact]
    public async Task A_desk_file_may_be_the_services_own_target_list_with_its_web_addresses()
    {
        using var client = new HttpClient();
        var list = Path.Combine(_folder, "targets.json");
        // The answer is stored as received, without going through FromService, so FromFile has to
        // cope with the service's own form of the list.
        await File.WriteAllTextAsync(list, await client.GetStringAsync(new Uri(_service.BaseAddress, ServiceDesk.TargetsPath)));

        var desk = DeskSetup.FromFile(list, new DeskOptions(), new DebugLog(_log))!;

        Assert.Equal(Described(DeskSetup.FromPublication(_demo, new DeskOptions(), new DebugLog(_log))!), Described(desk));
    }

    [Fact]
    public void A_service_that_does_not_answer_gives_no_desk_and_keeps_the_last_list()
    {
        var keep = Path.Combine(_folder, "desk");
        // Fills keep first; without this successful call the final check would have no earlier
        // list to find.
        Assert.NotNull(DeskSetup.FromService(_service.BaseAddress.ToString(), keep, new DeskOptions(), new DebugLog(_log)));

        // Uses the same keep folder, so a failed request that cleared or removed the list would
        // show in the next assertion.
        Assert.Null(DeskSetup.FromService("http://127.0.0.1:9/", keep, new DeskOptions(), new DebugLog(_log)));
        Assert.True(File.Exists(Path.Combine(keep, ServiceDesk.KeptList)));
    }

    /// <summary>
    /// Each row pairs a change with the sentence expected, null meaning agreement. In the last row
    /// 1000 pages are missing: five are named and the other 995 counted.
    /// </summary>
    public static TheoryData<string, string?> Differences => new()
    {
        { "same", null },
        { "page gone", "the service knows no target p2" },
        { "marker changed", "the service gives p1 another marker" },
        { "page added", "the desk lacks the service's p3" },
        { "a back catalogue added", "the desk lacks the service's p3, p4, p5, p6, p7 and 995 more" },
    };

    [Theory]
    [MemberData(nameof(Differences))]
    public void A_desk_and_a_service_that_disagree_are_told_apart(string change, string? said)
    {
        var desk = new[] { new DeskPage("p1", "One", 0.21f, 0.297f, "{\"MarkerGuid\":\"a\"}"), new DeskPage("p2", "Two", 0.21f, 0.297f, "{\"MarkerGuid\":\"b\"}") };
        // The records set only id and metadata, so the "same" case must agree although the desk's
        // pages also carry names and sizes. For "marker changed", p1 has marker c here against a
        // on the desk.
        var service = new List<DeskTargetRecord>
        {
            new() { TargetId = "p1", Metadata = change == "marker changed" ? "{\"MarkerGuid\":\"c\"}" : "{\"MarkerGuid\":\"a\"}" },
        };
        // Left out for "page gone", so the desk's p2 has no counterpart in the service's list.
        if (change != "page gone") service.Add(new() { TargetId = "p2", Metadata = "{\"MarkerGuid\":\"b\"}" });
        if (change == "page added") service.Add(new() { TargetId = "p3", Metadata = "{}" });
        // Range takes a start and a count: 3 and 1000 give p3 to p1002.
        if (change == "a back catalogue added") service.AddRange(Enumerable.Range(3, 1000).Select(n => new DeskTargetRecord { TargetId = $"p{n}", Metadata = "{}" }));

        Assert.Equal(said, ServiceDesk.Disagreement(desk, service));
    }
}
