/*
 * Replaces a tracker's pages between stretches of simulated time and checks what happens to
 * targets, images, views and results. Desk builds a tracker whose results are at once tracked on a
 * target stored by id, and Run steps it forward on a clock that continues from one call to the
 * next. The journal, the targets and the clock belong to the test instance, and xUnit makes a new
 * instance per test, so nothing leaks between tests.
 */
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Pages;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.Tracking;
using static Orvo.Desktop.Tests.Desk.DeskFixtures;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>The desk's page set changing while the app runs, through <see cref="DeskTracker.UsePages"/>.</summary>
public class DeskPageSetTests
{
    private const double Frame = 0.05;
    private readonly RecognitionJournal _journal = new();
    private readonly Dictionary<string, ImageTarget> _targets = [];
    /// <summary>
    /// Kept across Run calls, so a tracker that is run several times in a test sees time go on and
    /// never back.
    /// </summary>
    private double _now;

    [Fact]
    public void Pages_that_stay_keep_their_tracking_pages_that_left_are_lost_and_let_go_and_a_new_page_is_found()
    {
        var stays = Printed(A4("stays", x: -0.115f));
        var leaves = Printed(A4("leaves", x: 0.115f));
        // Both pages in one picture, each a third of it.
        var camera = Above(0, 0, 0.33f);
        // At 0.33 m this makes the picture 0.51 m wide, enough for two pages that together span
        // 0.44. At 9:16 it would be 0.21 m wide and hold neither page whole.
        camera.Aspect = 4f / 3;
        var tracker = Desk(camera, stays, leaves);
        Run(tracker, 2);
        Assert.Equal(["leaves", "stays"], _journal.Results.Select(r => r.UniqueTargetId).Order());
        var changes = new StatusJournal();
        // Registering reports the current status at once, so the single Tracked entry expected
        // below means that the page set change caused no drop and recovery.
        _targets["stays"].RegisterStatusHandler(changes);

        // The picture ends at x = -0.25, so this page is out of sight and the result count stays
        // at 2 until the camera moves.
        var comes = Printed(A4("comes", x: -0.6f));
        tracker.UsePages([stays, comes]);
        Run(tracker, 1);

        Assert.Equal([TrackingStatus.Tracked], changes.Statuses);
        Assert.Equal(TrackingStatus.NotTracked, _targets["leaves"].Status);
        Assert.Null(tracker.PageOf(_targets["leaves"]));
        // Dropping a page releases its image, while the image of a page that stays must remain
        // usable.
        Assert.Equal((false, true), (stays.Image!.IsReleased, leaves.Image!.IsReleased));
        Assert.Equal(2, _journal.Results.Count);

        camera.Position = camera.Position with { X = -0.6f };
        Run(tracker, 1);
        Assert.Equal("comes", _journal.Results[^1].UniqueTargetId);
        Assert.Equal(TrackingStatus.Tracked, _targets["comes"].Status);

        // On a later version a page that left is back: it is tracked on its old target again.
        tracker.UsePages([stays, comes, A4("leaves", x: 0.115f)]);
        camera.Position = camera.Position with { X = 0 };
        Run(tracker, 1);
        Assert.Equal(TrackingStatus.Tracked, _targets["leaves"].Status);
        // Still 3: the returning page is matched to its old target by id, without a new
        // recognition result.
        Assert.Equal(3, _journal.Results.Count);
    }

    [Fact]
    public void A_page_set_with_a_target_id_twice_is_refused_and_the_desk_stays_as_it_was()
    {
        var tracker = Desk(Above(0, 0, 0.45f), A4("page-1"));

        // The duplicate has to be noticed before anything is replaced, or the old page and its
        // view would be gone after the exception.
        var error = Assert.Throws<ArgumentException>(() => tracker.UsePages([A4("page-2"), A4("page-2", x: 0.3f)]));

        Assert.Contains("page-2", error.Message);
        Assert.Equal(["page-1"], tracker.Pages.Select(p => p.TargetId));
        Assert.Single(tracker.Views);
    }

    [Fact]
    public void A_page_not_laid_on_the_desk_is_not_laid_out_seen_by_the_desk_s_geometry_or_framed()
    {
        var laid = A4("laid");
        // Placed first in the list, so "laid" has index 1 and the frame request below shows that
        // indexes count pages that are not laid out too.
        var elsewhere = new DeskPage("elsewhere", "From the back catalogue", A4Width, A4Height, "{}", laidOnDesk: false);
        DeskLayout.Arrange([elsewhere, laid]);
        var tracker = Desk(Above(0, 0, 0.45f), elsewhere, laid);
        var framed = new List<int>();
        tracker.FrameRequested = framed.Add;

        Run(tracker, 1);

        Assert.Equal(System.Numerics.Vector3.Zero, elsewhere.Position);
        // The page's position is still zero, right under the camera, so a share of 0 means it was
        // skipped and not merely out of sight.
        Assert.Equal(0, tracker.Views[0].VisibleShare);
        Assert.Equal(["laid"], _journal.Results.Select(r => r.UniqueTargetId));
        Assert.Equal((false, true), (tracker.FramePage("elsewhere"), tracker.FramePage("laid")));
        Assert.Equal([1], framed);
    }

    /// <summary>
    /// Rebuilds the page with a 4 x 4 RGBA image (64 bytes) whose release can be observed. The new
    /// page starts unplaced, so the pose is applied again.
    /// </summary>
    private static DeskPage Printed(DeskPage page) =>
        new DeskPage(page.TargetId, page.Name, page.WidthMeters, page.HeightMeters, page.Metadata, new Texture(4, 4, new byte[64]))
            .PlaceOnTable(page.Position.X, page.Position.Z, page.YawDegrees);

    /// <summary>A desk whose every result is tracked on a target of its own, kept by target id.</summary>
    private DeskTracker Desk(VirtualCamera camera, params DeskPage[] pages)
    {
        var tracker = new DeskTracker(pages, camera, new DeskOptions { RecognitionDelaySeconds = 0.2 });
        tracker.AddListener(_journal);
        tracker.Initialize();
        _journal.OnResult = result =>
        {
            // A known id gets its existing target back; a second target for the same id would
            // break the checks on returning pages.
            if (!_targets.TryGetValue(result.UniqueTargetId, out var target))
                _targets[result.UniqueTargetId] = target = new Node(result.UniqueTargetId).AddComponent(new ImageTarget());
            tracker.EnableTracking(result, target.Node);
        };
        return tracker;
    }

    private void Run(DeskTracker tracker, double seconds)
    {
        for (var end = _now + seconds; _now < end; _now += Frame) tracker.Step(_now);
    }
}
