/*
 * Drives the program with a script of key presses while a publication is uploaded from its output
 * callback, then judges the run by its exit code and output. InitializeAsync starts the service,
 * whose address the program, the upload and MarkerGuidOf share through _service. The upload task
 * starts in the callback and is awaited only after the program has ended, so a failed publication
 * surfaces in the test itself.
 */
using System.Text.Json;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Tests.Host;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>
/// The real program under Xvfb against a real content service on 127.0.0.1, to which a new version is published
/// through the publisher API while the program runs.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class LivePickUpWindowTests : IAsyncLifetime
{
    private readonly XvfbFixture _display = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-live-pick-up-").FullName;
    private EmbeddedContentService _service = null!;

    public async Task InitializeAsync() => _service = await LivePublication.StartServiceAsync(_folder);

    public async Task DisposeAsync()
    {
        // The service keeps its data in _folder, so it stops first; clearing the pools then closes
        // SQLite connections that could still hold files there, and only then is the folder
        // deleted.
        await _service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
        _display.Dispose();
    }

    [Fact]
    public async Task A_version_published_while_the_app_runs_lays_its_new_page_and_a_page_framed_again_shows_its_changed_content()
    {
        // Published once page 1 shows the content of the version before.
        Task? publishing = null;
        // Leaves out demo pages 3 to 5, which the program must report as gone, and adds live-new,
        // printed with demo page 5's picture.
        var zip = LivePublication.Zip(("orvo-demo-page-1", 1, "https://example.org/changed"), ("orvo-demo-page-2", 2, "https://example.org/two"),
            ("live-new", 5, "https://example.org/new"));
        using var program = new DesktopProgram
        {
            OnLine = line =>
            {
                // The null check lets only the first matching line publish; later results would
                // otherwise upload the same zip again.
                if (publishing is null && line.Contains("GOT RESULT FROM SERVER", StringComparison.Ordinal))
                    publishing = LivePublication.PublishAsync(_service.BaseAddress, zip);
            },
        };
        // Page 1 is read; page 2 is framed, so the scanner looks again and asks the service; the new page is framed
        // (third on the desk now), then page 1 again.
        var script = program.WriteScript("wait 3 frames", "key One", "wait 10", "key Two", "wait 6", "key Three", "wait 4", "key One", "wait 4", "quit");

        var result = program.Run(_display.Display, TimeSpan.FromSeconds(180), "--script", script, "--base-url", _service.BaseAddress.ToString());

        Assert.True(publishing is not null, result.Output);
        // Rethrows a failed assertion from PublishAsync, before the output is searched for its
        // effects.
        await publishing;
        Assert.True(result.ExitCode == 0, result.Output);
        var output = result.Output;
        var laid = output.IndexOf("pages from the service's new version on the desk; new: live-new; gone: orvo-demo-page-3, orvo-demo-page-4, orvo-demo-page-5", StringComparison.Ordinal);
        Assert.True(laid >= 0, $"the new version was not laid:\n{output}");
        // Cut from the laying message on, so nothing printed while page 1 was first framed can
        // satisfy the checks.
        var after = output[laid..];
        foreach (var expected in new[]
                 {
                     $"Metadata: {await MarkerGuidOf("live-new")}",
                     "The page's content changed in a new version of the publication",
                     "https://example.org/changed",
                 })
            Assert.True(after.Contains(expected, StringComparison.Ordinal), $"'{expected}' not in what followed the new version:\n{after}");
    }

    /// <summary>
    /// Metadata is a string that itself holds JSON, hence the second parse. Single throws unless
    /// exactly one target has the id, so this works for live-new only after publication.
    /// </summary>
    private async Task<string> MarkerGuidOf(string targetId)
    {
        using var client = new HttpClient();
        var targets = JsonDocument.Parse(await client.GetStringAsync(new Uri(_service.BaseAddress, ServiceDesk.TargetsPath)));
        var metadata = targets.RootElement.EnumerateArray().Single(t => t.GetProperty("TargetId").GetString() == targetId).GetProperty("Metadata").GetString()!;
        return JsonDocument.Parse(metadata).RootElement.GetProperty("MarkerGuid").GetString()!;
    }
}
