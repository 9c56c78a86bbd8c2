/*
 * Runs the publish script with bash against a service started for the test, and judges it by its
 * exit code, its printed text and what the service then offers to readers. RunAsync first has
 * PublicationFolder write its catalogue, because the script is given the folder and not a zip.
 * FirstTargetAsync tells whose publication is live: "weekly-1" is the test's and
 * "orvo-demo-page-1" the demo's.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Orvo.ContentService.Tests.Publishing;

/// <summary>scripts/publish against a real service: the table, the refusal of a faulty folder, the publish.</summary>
public sealed class PublishScriptTests : IAsyncLifetime
{
    private const string Token = "script-publisher-token";
    private readonly PublicationFolder _publication = new();
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync(new() { ["PublisherToken"] = Token });

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        _publication.Dispose();
    }

    /// <summary>
    /// Climbs from the test assembly's folder until a folder holds Orvo.sln, so it works at any
    /// build output depth. At the root of the drive Parent is null, and the missing solution is
    /// reported by the exception.
    /// </summary>
    private static string Script()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Orvo.sln"))) folder = folder.Parent;
        return Path.Combine(folder?.FullName ?? throw new InvalidOperationException("No Orvo.sln above the test assembly."), "scripts", "publish");
    }

    private async Task<(int Code, string Output)> RunAsync(string token)
    {
        _publication.Zip();   // writes the catalogue as it is now
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { Script(), _publication.Folder, "--service", _service.BaseAddress.ToString() }) start.ArgumentList.Add(argument);
        // The token reaches the script through its environment and not as an argument.
        start.Environment["ORVO_PUBLISHER_TOKEN"] = token;
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before waiting for the exit. A script that fills a
        // pipe nobody reads would block, and the wait would never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        // Standard output comes first and the errors after it, which is why a test may expect the
        // table's heading in the first line.
        return (process.ExitCode, await output + await error);
    }

    private async Task<string?> FirstTargetAsync() =>
        JsonDocument.Parse(await _service.Client.GetStringAsync("api/v1/targets")).RootElement[0].GetProperty("TargetId").GetString();

    [Fact]
    public async Task It_prints_the_pages_as_a_table_and_publishes_the_next_version()
    {
        var (code, output) = await RunAsync(Token);

        Assert.True(code == 0, output);
        var lines = output.Split('\n');
        Assert.Matches(@"^Page\s+Rating\s+Warnings$", lines[0]);
        Assert.Matches(@"^weekly-1\s+[0-5]/5\s+", lines[1]);
        Assert.Contains(lines, line => line.StartsWith("weekly-2", StringComparison.Ordinal) && line.Contains("'plain' has no German stream"));
        Assert.Contains($"Published version {DemoFiles.Catalogue.GetProperty("Version").GetInt32() + 1}.", output);   // the one after the demo's
        Assert.Equal("weekly-1", await FirstTargetAsync());
    }

    [Fact]
    public async Task A_faulty_folder_or_a_wrong_token_publishes_nothing()
    {
        var (code, output) = await RunAsync(Token + "-wrong");
        Assert.Equal(1, code);
        Assert.Contains("refused the publisher token", output);

        // Changes the tree in memory; RunAsync writes it out. The token is right this time, so the
        // refusal can only concern the catalogue.
        _publication.Item(0, 0)["Video"] = "nowhere";
        (code, output) = await RunAsync(Token);
        Assert.Equal(1, code);
        Assert.Contains("error: catalogue.json: page 'weekly-1', item 1: refers to unknown video 'nowhere'", output);
        // Looked up after both failed runs, so it covers the wrong token as well as the faulty
        // page.
        Assert.Equal("orvo-demo-page-1", await FirstTargetAsync());
    }
}
