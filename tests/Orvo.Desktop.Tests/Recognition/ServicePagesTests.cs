/*
 * Checks what ServicePages does to a DeskTracker when the content service reports a page, and when
 * ServiceAskingLocator turns to that service at all. The tests of found pages build a desk from
 * the demo folder, take a ServiceFind from the running service's target list, pass it to Found and
 * then await SettleAsync. That order matters because the fetched picture comes back through the
 * main-thread queue, so desk and log show the result once the queue is drained. xUnit creates the
 * class anew for each test, so log and hand-moved clock start fresh, while DemoService is shared.
 */
using System.Text.Json;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Pages;
using Orvo.Desktop.Recognition;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Tests.Recognition;

/// <summary>
/// A page the content service found joins the pages the desk tracks: its picture fetched once from a real service on
/// 127.0.0.1, the page not laid on the desk (or, for a desk page without its picture, back where it lies); a picture
/// that cannot be had leaves the desk as it was. The device's locator is asked first, the service only about
/// pictures in which the device sees no page.
/// </summary>
public sealed class ServicePagesTests : IClassFixture<DemoService>
{
    private const string PageThree = "orvo-demo-page-3";

    private readonly MainThreadRig _rig = new();
    private readonly DemoService _demo;

    public ServicePagesTests(DemoService demo) => _demo = demo;

    [Fact]
    public async Task A_page_the_service_found_has_its_picture_fetched_once_and_is_tracked_without_lying_on_the_desk()
    {
        var desk = DemoDeskWithout(PageThree);
        using var pages = new ServicePages(desk, _rig.MainThread, _rig.Engine.Log, 512, _rig.Clock);
        var find = await FindAsync(PageThree);

        pages.Found([find]);
        pages.Found([find]);   // still fetching: not fetched twice
        await _rig.SettleAsync();
        pages.Found([find]);   // tracked now

        // Found was called three times with the same find, so a single match also proves that
        // neither the call during the fetch nor the one after it added a duplicate.
        var page = Assert.Single(desk.Pages, p => p.TargetId == PageThree);
        Assert.False(page.LaidOnDesk);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(DesktopProgram.RepositoryRoot, "demo", "media", "pages", "page-3.png")), page.ImageFile);
        Assert.Equal((find.Metadata, 0.21f), (page.Metadata, page.WidthMeters));
        Assert.NotNull(page.Image);
        Assert.Equal(1, pages.Added);
        // Four pages were left when page 3 was taken out; the found one makes five.
        Assert.Equal(5, desk.Pages.Count);
        Assert.Single(_rig.Log.Messages(LogLevel.Info), m => m.Contains($"found '{PageThree}'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("media/pages/no-such-page.png", "404")]
    [InlineData("api/v1/targets", "it is no picture")]
    public async Task A_picture_that_cannot_be_had_leaves_the_desk_as_it_was_and_is_asked_for_again_only_later(string address, string reason)
    {
        var desk = DemoDeskWithout(PageThree);
        using var pages = new ServicePages(desk, _rig.MainThread, _rig.Engine.Log, 512, _rig.Clock);
        // The address is resolved against the running service. The first case answers 404; the
        // second is the target list, which downloads well but is JSON and cannot be decoded as a
        // picture.
        var find = await FindAsync(PageThree) with { ImageUrl = new Uri(_demo.Service.BaseAddress, address) };

        pages.Found([find]);
        await _rig.SettleAsync();
        pages.Found([find]);
        await _rig.SettleAsync();
        // The hand clock has stood still so far, so the second Found falls into the pause after
        // the failure and fetches nothing. After 31 s the third fetches again: two warnings from
        // three calls.
        _rig.Clock.Advance(TimeSpan.FromSeconds(31));
        pages.Found([find]);
        await _rig.SettleAsync();

        Assert.DoesNotContain(desk.Pages, p => p.TargetId == PageThree);
        var warnings = _rig.Log.Messages(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(reason, warnings[0]);
    }

    [Fact]
    public async Task A_desk_page_without_its_picture_gets_it_from_the_service_and_stays_where_it_lies()
    {
        var desk = DemoDeskWithout();
        var before = desk.Pages.Single(p => p.TargetId == PageThree);
        // The pages lose their picture files before ServicePages exists, so a file seen later can
        // have come only from the fetch.
        desk.UsePages(ServicePages.WithoutPictureFiles(desk.Pages));
        Assert.All(desk.Pages, p => Assert.Null(p.ImageFile));
        using var pages = new ServicePages(desk, _rig.MainThread, _rig.Engine.Log, 512, _rig.Clock);

        pages.Found([await FindAsync(PageThree)]);
        await _rig.SettleAsync();

        var page = desk.Pages.Single(p => p.TargetId == PageThree);
        Assert.NotNull(page.ImageFile);
        Assert.True(page.LaidOnDesk);
        Assert.Equal((before.Position, before.YawDegrees, before.Image), (page.Position, page.YawDegrees, page.Image));
        Assert.Equal(1, desk.Pages.Count(p => p.ImageFile is not null));
    }

    [Fact]
    public async Task The_service_is_asked_only_about_pictures_in_which_the_device_sees_no_page()
    {
        var desk = DemoDeskWithout();
        var device = new SeeingLocator();
        using var service = new ServiceRecogniser(_demo.BaseUrl, _rig.MainThread, _rig.Engine.Log, _rig.Clock);
        using var pages = new ServicePages(desk, _rig.MainThread, _rig.Engine.Log, 512, _rig.Clock);
        var locator = new ServiceAskingLocator(device, service, pages);
        var views = desk.Pages.Select(_ => new PageView()).ToList();

        // Locate must run before Submit because it marks the views that tell whether the device
        // sees a page. The first picture therefore stays with the device, the second goes to the
        // service, and the third comes with the clock unmoved: one sent, three submitted to the
        // device.
        device.Sees = true;
        locator.Locate(desk.PhoneCamera, desk.Pages, views);
        locator.Submit(Picture());
        device.Sees = false;
        locator.Locate(desk.PhoneCamera, desk.Pages, views);
        locator.Submit(Picture());
        locator.Submit(Picture());   // within 300 ms of the last
        await _rig.SettleAsync();

        Assert.Equal(1, service.Sent);
        Assert.Equal(3, device.Submitted);
    }

    [Fact]
    public void Every_member_of_the_locator_is_the_devices_or_its_own_none_left_to_a_default()
    {
        // An interface member with a default body that the class does not implement maps to the
        // interface's own method, so its declaring type gives it away. Adding such a member to
        // IPageLocator without forwarding it fails here.
        var map = typeof(ServiceAskingLocator).GetInterfaceMap(typeof(IPageLocator));
        Assert.All(map.TargetMethods, m => Assert.Equal(typeof(ServiceAskingLocator), m.DeclaringType));
    }

    /// <summary>
    /// Makes a new picture for each Submit, because SeeingLocator disposes the one it is handed.
    /// </summary>
    private static CameraPicture Picture() => new(VisionFixtures.BareDesk(), default, 0);

    /// <summary>The demo's desk, without the pages named.</summary>
    private static DeskTracker DemoDeskWithout(params string[] left)
    {
        // Loading logs into a sink of its own, which keeps its messages out of the rig's log that
        // the tests count.
        var demo = DeskSetup.FromPublication(Path.Combine(DesktopProgram.RepositoryRoot, "demo"), new DeskOptions(), new DebugLog(new MemoryLogSink()))!;
        return new DeskTracker(demo.Pages.Where(p => !left.Contains(p.TargetId)).ToList(), new VirtualCamera());
    }

    /// <summary>What the service answers for page <paramref name="targetId"/>, as the app reads it.</summary>
    private async Task<ServiceFind> FindAsync(string targetId)
    {
        // Identity, name, metadata and picture address come from the service; score, corners and
        // size are fixed here. An id the service does not list makes Single throw.
        using var client = new HttpClient();
        using var targets = JsonDocument.Parse(await client.GetStringAsync(new Uri(_demo.Service.BaseAddress, "api/v1/targets")));
        var target = targets.RootElement.EnumerateArray().Single(t => t.GetProperty("TargetId").GetString() == targetId);
        return new ServiceFind(targetId, target.GetProperty("Name").GetString()!, target.GetProperty("Metadata").GetString()!, 80,
            [new(100, 50), new(300, 50), new(300, 330), new(100, 330)], new Uri(target.GetProperty("ImageUrl").GetString()!), 0.21f, 0.297f);
    }


    /// <summary>A device that sees a page in every picture, or none, as told; it only counts the pictures it is handed.</summary>
    private sealed class SeeingLocator : IPageLocator
    {
        public bool Sees { get; set; }

        public int Submitted { get; private set; }

        public bool ReadsPictures => true;

        public bool IsReady => true;

        public void Locate(VirtualCamera camera, IReadOnlyList<DeskPage> pages, IReadOnlyList<PageView> views)
        {
            // A change of Sees reaches the views only at the next Locate.
            foreach (var view in views) view.SeenInPixels = Sees;
        }

        public void Submit(CameraPicture picture)
        {
            Submitted++;
            picture.Dispose();
        }
    }
}
