using System.Text.Json.Nodes;
using Orvo.ContentService.Tests.Publishing;
using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// The real program under Xvfb with --publication: the folder goes through the publisher's check to the embedded
/// service, so a page printed from a PDF lies on the desk, and a folder with a fault is not published, with a log line.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class PublicationFolderWindowTests : IDisposable
{
    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    private string Publication => Path.Combine(_program.Folder, "issue");

    [Fact]
    public void A_folder_is_checked_and_published_its_pdf_page_laid_and_recognised_and_a_faulty_one_leaves_the_last_version()
    {
        Directory.CreateDirectory(Publication);
        TinyPdf.Write(Path.Combine(Publication, "issue.pdf"), [7]);
        File.Copy(Path.Combine(DesktopProgram.RepositoryRoot, "demo", "media", "thumbs", "link-flora.jpg"), Path.Combine(Publication, "link.jpg"));
        WriteCatalogue("issue.pdf#page=1");

        var first = Run();
        Assert.Contains("published as version 1", first);
        Assert.Contains("Desk: 1 pages from the service's target list.", first);
        Assert.Contains("Metadata:", first);

        Assert.Contains("is published as it is", Run());

        // The page now names a PDF page the file does not have.
        WriteCatalogue("issue.pdf#page=2");
        var faulty = Run();
        Assert.Contains("was not published (1 faults, listed above)", faulty);
        Assert.Contains(faulty.Split('\n'), line => line.Contains("error Publication:", StringComparison.Ordinal) && line.Contains("issue.pdf", StringComparison.Ordinal));
        Assert.Contains("Desk: 1 pages from the service's target list.", faulty);
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }

    private string Run()
    {
        var script = _program.WriteScript("wait 3 frames", "key One", "wait 3", "quit");
        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--publication", Publication);
        Assert.True(result.ExitCode == 0, result.Output);
        return result.Output;
    }

    private void WriteCatalogue(string image) => File.WriteAllText(Path.Combine(Publication, "catalogue.json"), new JsonObject
    {
        ["Name"] = "Issue",
        ["Pages"] = new JsonArray(new JsonObject
        {
            ["TargetId"] = "issue-1", ["Name"] = "Cover", ["Image"] = image, ["WidthMeters"] = 0.21, ["HeightMeters"] = 0.297,
            ["Marker"] = new JsonObject
            {
                ["Content"] = new JsonArray(new JsonObject
                {
                    ["ContentType"] = "link", ["Thumbnail"] = "link.jpg", ["LinkUrl"] = "https://example.org/issue",
                    ["Top"] = 70, ["Left"] = 20, ["Width"] = 60, ["AspectRatio"] = 3,
                }),
            },
        }),
    }.ToJsonString());
}
