using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// The offline promise in the default run, in the real program under Xvfb: a first run with the embedded service
/// frames pages 1 to 4 and plays page 1's video; a second run with the network off (--offline) frames the same
/// pages and shows the same content, page 1's video playing from the copy the first run kept.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class OfflineRunWindowTests : IDisposable
{
    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new();

    [Fact]
    public void Pages_seen_in_a_run_with_the_embedded_service_show_the_same_offline_and_page_1s_video_plays()
    {
        var script = _program.WriteScript("wait 3 frames", "key One", "wait 2", "screenshot page1-a.png", "wait 1", "screenshot page1-b.png",
            "key Two", "wait 3", "screenshot page2.png", "key Three", "wait 3", "screenshot page3.png",
            "key Four", "wait 3", "screenshot page4.png", "quit");

        var online = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", script);
        Assert.True(online.ExitCode == 0, online.Output);
        var seen = Shots();

        // Offline, page 3's gallery opens too, though the first run never opened it: its pictures were kept when
        // the page was placed.
        var offlineScript = _program.WriteScript([.. File.ReadAllLines(script).SkipLast(1), "key Three", "wait 3", "tap 270 420", "wait 3",
            "screenshot gallery.png", "quit"]);
        var offline = _program.Run(_display.Display, TimeSpan.FromSeconds(120), "--script", offlineScript, "--offline");
        Assert.True(offline.ExitCode == 0, offline.Output);
        var shown = Shots();

        Assert.DoesNotContain("is not kept on this device", offline.Output);
        var video = VideoRect;
        foreach (var page in new[] { "page2.png", "page3.png", "page4.png" })
            Assert.True(Differing(seen[page], shown[page], default) < 0.01, $"{page} looks different offline:\n{offline.Output}");
        // Page 1 around its video is the same; the video itself moves, in both runs.
        Assert.True(Differing(seen["page1-a.png"], shown["page1-a.png"], video) < 0.01, $"page 1 looks different offline:\n{offline.Output}");
        // The first picture across the middle of the window, not the gallery's black with a line saying it did not load.
        var gallery = PngImage.Load(Path.Combine(_program.Folder, "gallery.png"));
        Assert.True(gallery.Count(0, 380, 540, 200, (0, 0, 0), 40) < 0.5 * 540 * 200, $"page 3's gallery shows no picture offline:\n{offline.Output}");
        foreach (var (run, shots) in new[] { ("online", seen), ("offline", shown) })
            Assert.True(Moved(shots["page1-a.png"], shots["page1-b.png"], video) > 200, $"page 1's video stands still {run}:\n{offline.Output}");
    }

    private Dictionary<string, PngImage> Shots() =>
        new[] { "page1-a.png", "page1-b.png", "page2.png", "page3.png", "page4.png" }
            .ToDictionary(name => name, name => PngImage.Load(Path.Combine(_program.Folder, name)));

    /// <summary>Page 1's video once key 1 has framed the page, a few pixels in from its edges, which the filtering blurs.</summary>
    private static (int X, int Y, int Width, int Height) VideoRect =>
        VideoWindowTests.VideoRect is var (x, y, width, height) ? (x + 4, y + 4, width - 8, height - 8) : default;

    /// <summary>The share of pixels below the top bar and outside <paramref name="without"/> that differ clearly between the two pictures.</summary>
    private static double Differing(PngImage a, PngImage b, (int X, int Y, int Width, int Height) without)
    {
        int differ = 0, count = 0;
        for (var y = a.Height / 8; y < a.Height; y += 2)
        for (var x = 0; x < a.Width; x += 2)
        {
            if (x >= without.X && x < without.X + without.Width && y >= without.Y && y < without.Y + without.Height) continue;
            count++;
            if (!PngImage.Near(a[x, y], b[x, y], 24)) differ++;
        }

        return (double)differ / count;
    }

    /// <summary>The pixels of <paramref name="area"/> that changed between the two pictures: a playing video moves.</summary>
    private static int Moved(PngImage a, PngImage b, (int X, int Y, int Width, int Height) area)
    {
        var count = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        for (var x = area.X; x < area.X + area.Width; x++)
            if (!PngImage.Near(a[x, y], b[x, y], 16)) count++;
        return count;
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
    }
}
