using System.Text.Json;
using System.Text.Json.Nodes;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Tests.Desk;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.Tracking;

namespace Orvo.Desktop.Tests.Recognition;

/// <summary>
/// The real program under Xvfb against a real content service on 127.0.0.1 that holds a page its desk does not: filmed
/// hand-held (--camera-file), the page is recognised by the service, tracked on the device and its content shown; with
/// --recognition device it is never found, and with --recognition service a page of the desk is found only through the
/// service.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class ServiceRecognitionWindowTests(DemoService demo) : IClassFixture<DemoService>, IDisposable
{
    private const string PageThree = "orvo-demo-page-3", PageThreeMarker = "0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b03";
    private const string PageOne = "orvo-demo-page-1", PageOneMarker = "0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b01";

    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void A_page_the_desk_does_not_hold_is_recognised_by_the_service_tracked_on_the_device_and_its_content_shown()
    {
        var script = _program.WriteScript("wait 3 frames", "key F3", "wait 8", "screenshot page.png", "quit");

        var result = Run(script, DeskWithout(PageThree), "page-3-handheld.mp4");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains($"Recognition: the content service found '{PageThree}'", result.Output);
        Assert.Contains($"Recognition: '{PageThree}' is tracked on the device from now on", result.Output);
        Assert.Contains("Metadata: " + PageThreeMarker, result.Output);
        Assert.Contains("GOT RESULT FROM SERVER", result.Output);
        Assert.Contains("[CameraScene/CloudRecognition/ImageTarget] 2", result.Output);   // its gallery and its link placed
        var image = PngImage.Load(Path.Combine(_program.Folder, "page.png"));
        var tracked = DeskDiagnosticsOverlay.ColourOf(TrackingStatus.Tracked, true);
        Assert.True(image.Count(0, 100, image.Width, image.Height - 100, (tracked.R, tracked.G, tracked.B), 30) > 500,
            $"page 3 is not outlined as tracked in the last picture:\n{result.Output}");
        Assert.DoesNotContain("could not be asked", result.Output);
    }

    [Fact]
    public void Asked_to_recognise_on_the_device_alone_the_app_never_finds_the_page_it_does_not_hold()
    {
        var script = _program.WriteScript("wait 5", "quit");

        var result = Run(script, DeskWithout(PageThree), "page-3-handheld.mp4", "--recognition", "device");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("Recognition: the content service", result.Output);
        Assert.DoesNotContain("Metadata: " + PageThreeMarker, result.Output);
    }

    [Fact]
    public void Asked_to_recognise_through_the_service_alone_a_page_of_the_desk_is_found_by_the_service_first()
    {
        var script = _program.WriteScript("wait 6", "quit");

        var result = Run(script, DeskWithout(), "page-1-moving.mp4", "--recognition", "service");

        Assert.True(result.ExitCode == 0, result.Output);
        var found = result.Output.IndexOf($"Recognition: the content service found '{PageOne}'", StringComparison.Ordinal);
        var shown = result.Output.IndexOf("Metadata: " + PageOneMarker, StringComparison.Ordinal);
        Assert.True(found >= 0 && shown > found, result.Output);
        Assert.Contains("Vision: making the target database of 0 page images.", result.Output);
    }

    [Fact]
    public void A_service_out_of_reach_is_logged_once_and_the_desks_own_pages_are_still_found()
    {
        var script = _program.WriteScript("wait 5", "quit");

        var result = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script, "--desk", DeskWithout(PageThree),
            "--base-url", $"http://127.0.0.1:{LoopbackPorts.Closed()}/", "--camera-file", Path.Combine(Fixtures, "page-1-moving.mp4"));

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Metadata: " + PageOneMarker, result.Output);
        Assert.Single(result.Output.Split('\n'), line => line.Contains("Recognition: the content service could not be asked", StringComparison.Ordinal));
    }

    /// <summary>The program on <paramref name="clip"/> (page 3's hand-held footage is filmed at 48 degrees; the others' field of view is estimated).</summary>
    private RunResult Run(string script, string desk, string clip, params string[] more) =>
        _program.Run(_display.Display, TimeSpan.FromSeconds(120),
        [
            "--script", script, "--desk", desk, "--base-url", demo.BaseUrl, "--camera-file", Path.Combine(Fixtures, clip),
            .. clip == "page-3-handheld.mp4" ? (string[])["--camera-fov", "48"] : [], .. more,
        ]);

    /// <summary>The service's own target list without the pages named, as a --desk file: a desk that lacks them.</summary>
    private string DeskWithout(params string[] left)
    {
        using var client = new HttpClient();
        var targets = JsonNode.Parse(client.GetStringAsync(new Uri(demo.Service.BaseAddress, ServiceDesk.TargetsPath)).GetAwaiter().GetResult())!.AsArray();
        var kept = new JsonArray(targets.Where(t => !left.Contains((string?)t!["TargetId"])).Select(t => t!.DeepClone()).ToArray());
        var path = Path.Combine(_program.Folder, "desk.json");
        File.WriteAllText(path, kept.ToJsonString());
        return path;
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
