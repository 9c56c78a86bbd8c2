/*
 * Checks the tracker and its ImageTarget components: status reports to handlers, taking pages on
 * and releasing them, placing nodes by pose, and finding the enclosing target. A page is bound to
 * a node with EnableTracking, after which PushStatus and PushPose act on it by its id. Handlers
 * are told within the push itself, so most tests need no frames. TrackedPage does the usual
 * preparation, and TrackingJournal records each change as "old -> new".
 */
using System.Numerics;
using Orvo.Platform.Tests.Core;
using Orvo.Platform.Tracking;

namespace Orvo.Platform.Tests.Tracking;

public class TrackableStatusTests
{
    private readonly TestEngine _t = new();
    private readonly ScriptedTracker _tracker;

    public TrackableStatusTests() => _tracker = (ScriptedTracker)_t.Engine.Services.Tracker;

    /// <summary>
    /// Initialises the tracker, then binds the page to a new node. A test may call this several
    /// times, so repeated initialisation must leave pages that are already bound alone.
    /// </summary>
    private ImageTarget TrackedPage(string id, string nodeName = "Target")
    {
        _tracker.Initialize();
        var target = _t.AddNode(nodeName).AddComponent<ImageTarget>();
        _tracker.EnableTracking(new SearchResult(SearchResultKind.Cloud, id, "{}"), target.Node);
        return target;
    }

    [Theory]
    [InlineData(TrackingStatus.NotTracked)]
    [InlineData(TrackingStatus.Limited)]
    [InlineData(TrackingStatus.Tracked)]
    [InlineData(TrackingStatus.ExtendedTracked)]
    public void Registering_reports_the_current_status_at_once_as_a_change_from_not_tracked(TrackingStatus current)
    {
        var target = TrackedPage("p1");
        _tracker.PushStatus("p1", current);
        var handler = new TrackingJournal();

        target.RegisterStatusHandler(handler);

        // The report is made even without a real change: for NotTracked the line reads "NotTracked
        // -> NotTracked".
        Assert.Equal([$"h: NotTracked -> {current}"], handler.Lines);
    }

    [Fact]
    public void Every_change_is_reported_once_to_every_handler_in_registration_order_and_repeats_are_not()
    {
        var target = TrackedPage("p1");
        var lines = new List<string>();
        var first = new TrackingJournal("a");
        var second = new TrackingJournal("b");
        target.RegisterStatusHandler(first);
        target.RegisterStatusHandler(second);
        // The callbacks are set after registering, so the initial reports do not appear in the
        // shared list.
        first.OnStatus = s => lines.Add($"a {s}");
        second.OnStatus = s => lines.Add($"b {s}");

        _tracker.PushStatus("p1", TrackingStatus.Tracked);
        _tracker.PushStatus("p1", TrackingStatus.Tracked);
        _tracker.PushStatus("p1", TrackingStatus.ExtendedTracked);
        target.UnregisterStatusHandler(first);
        _tracker.PushStatus("p1", TrackingStatus.Limited);

        // The repeated Tracked adds nothing, and Limited reaches only b because a was removed
        // before it. One list for both handlers also fixes the order between them.
        Assert.Equal(["a Tracked", "b Tracked", "a ExtendedTracked", "b ExtendedTracked", "b Limited"], lines);
        Assert.Equal("b: ExtendedTracked -> Limited", second.Lines[^1]);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_are_still_told()
    {
        var target = TrackedPage("p1");
        // It throws only for Tracked, so the initial NotTracked report during registration passes.
        var failing = new TrackingJournal("bad") { OnStatus = s => { if (s == TrackingStatus.Tracked) throw new InvalidOperationException("boom"); } };
        var good = new TrackingJournal("good");
        target.RegisterStatusHandler(failing);
        target.RegisterStatusHandler(good);

        _tracker.PushStatus("p1", TrackingStatus.Tracked);

        Assert.Equal("good: NotTracked -> Tracked", good.Lines[^1]);
        Assert.True(_t.LogLines.Contains("boom"));
    }

    [Fact]
    public void A_handler_that_changes_the_status_while_told_leaves_later_handlers_with_the_newest_change_only()
    {
        var target = TrackedPage("p1");
        var first = new TrackingJournal("a");
        var second = new TrackingJournal("b");
        target.RegisterStatusHandler(first);
        target.RegisterStatusHandler(second);
        // The push for Limited reaches a first, which pushes NotTracked from inside its callback.
        // That inner round tells b "Limited -> NotTracked"; back in the outer round, b must not be
        // told of Limited any more, since it would then end on an outdated status. The condition
        // keeps a from calling itself again.
        first.OnStatus = s => { if (s == TrackingStatus.Limited) _tracker.PushStatus("p1", TrackingStatus.NotTracked); };

        _tracker.PushStatus("p1", TrackingStatus.Limited);

        Assert.Equal(["b: NotTracked -> NotTracked", "b: Limited -> NotTracked"], second.Lines);
        Assert.Equal(TrackingStatus.NotTracked, target.Status);
    }

    [Fact]
    public void Clearing_releases_every_page_and_keeps_the_nodes_and_their_subtrees()
    {
        var one = TrackedPage("p1", "One");
        var two = TrackedPage("p2", "Two");
        var overlay = _t.AddNode("Overlay", one.Node);
        var handler = new TrackingJournal();
        one.RegisterStatusHandler(handler);
        _tracker.PushStatus("p1", TrackingStatus.Tracked);
        _tracker.PushStatus("p2", TrackingStatus.ExtendedTracked);

        _tracker.ClearTrackedTargets();
        // A destruction put off until the next frame would show in the checks below.
        _t.RunFrames(1);

        Assert.Empty(_tracker.TrackedTargets);
        Assert.Equal("h: Tracked -> NotTracked", handler.Lines[^1]);
        Assert.Equal(TrackingStatus.NotTracked, two.Status);
        Assert.False(one.Node.IsDestroyed || two.Node.IsDestroyed || overlay.IsDestroyed);
        // The component stays on its node as well, so the same target can be bound again.
        Assert.Same(one, one.Node.GetComponent<ImageTarget>());
        Assert.False(_tracker.PushStatus("p1", TrackingStatus.Tracked));   // released pages are not tracked any more

        _tracker.EnableTracking(new SearchResult(SearchResultKind.Cloud, "p1", "{}"), one.Node);
        Assert.True(_tracker.PushStatus("p1", TrackingStatus.Tracked));
        // The handler was not registered a second time: registrations outlive the release of the
        // page.
        Assert.Equal("h: NotTracked -> Tracked", handler.Lines[^1]);
    }

    [Fact]
    public void Enabling_tracking_gives_the_target_its_page_and_size_and_a_page_lives_on_one_node_only()
    {
        // Defines the size of the page before it is bound, so that EnableTracking can hand it to
        // the target.
        _tracker.DefinePage("p1", new Vector2(1, 1.414f));
        var first = TrackedPage("p1", "First");
        _tracker.PushStatus("p1", TrackingStatus.Tracked);
        var second = _t.AddNode("Second").AddComponent<ImageTarget>();

        // Binding p1 to a second node takes it away from the first, which falls back from Tracked
        // to NotTracked and stops tracking.
        var returned = _tracker.EnableTracking(new SearchResult(SearchResultKind.Cloud, "p1", "{}"), second.Node);

        Assert.Same(second, returned);
        Assert.Equal(("p1", new Vector2(1, 1.414f), true), (second.TargetId, second.Size, second.IsTracking));
        Assert.Equal((TrackingStatus.NotTracked, false), (first.Status, first.IsTracking));
        Assert.Equal([second], _tracker.TrackedTargets);
    }

    [Fact]
    public void Tracking_on_a_node_without_an_image_target_is_refused_with_the_way_out()
    {
        _tracker.Initialize();
        var bare = _t.AddNode("Bare");

        var error = Assert.Throws<ArgumentException>(() => _tracker.EnableTracking(new SearchResult(SearchResultKind.Cloud, "p1", "{}"), bare));

        Assert.Contains("carries no ImageTarget", error.Message);
        // The refusal must leave nothing behind: no page may be listed without a target.
        Assert.Empty(_tracker.TrackedTargets);
    }

    [Fact]
    public void Poses_place_the_node_in_world_space_under_a_moved_parent()
    {
        var parent = _t.AddNode("Handler");
        // The parent is moved and turned a quarter about Y, so world and local placement differ.
        // To stand at (0.5, 0, 0.25) in the world, the target needs the local position (2.75, -2,
        // -0.5); storing the pose as local would fail here.
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _tracker.Initialize();
        var target = _t.AddNode("Target", parent).AddComponent<ImageTarget>();
        _tracker.EnableTracking(new SearchResult(SearchResultKind.Cloud, "p1", "{}"), target.Node);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        _tracker.PushPose("p1", new Vector3(0.5f, 0, 0.25f), rotation);
        // Taken after the first pose, so it measures only the second, identical one.
        var version = target.Node.PlacementVersion;
        _tracker.PushPose("p1", new Vector3(0.5f, 0, 0.25f), rotation);

        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 0.25f), target.Node.Position) < 1e-5f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; it is close to 1 when both agree.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, target.Node.Rotation)) > 0.99999f);
        Assert.Equal(version, target.Node.PlacementVersion);   // an unmoved page does not touch the node
    }

    [Fact]
    public void The_nearest_enclosing_image_target_is_found_from_any_node_below_it()
    {
        var outer = _t.AddNode("Outer").AddComponent<ImageTarget>();
        var inner = _t.AddNode("Inner", outer.Node).AddComponent<ImageTarget>();
        // The overlay sits below a canvas without a target, so the search has to climb past it and
        // then stop at the inner target instead of going on to the outer one.
        var overlay = _t.AddNode("Overlay", _t.AddNode("Canvas", inner.Node));

        Assert.Same(inner, ImageTarget.FindEnclosing(overlay));
        // The search begins at the given node itself, not at its parent.
        Assert.Same(outer, ImageTarget.FindEnclosing(outer.Node));
        Assert.Null(ImageTarget.FindEnclosing(_t.AddNode("Elsewhere")));
    }

    [Fact]
    public void The_camera_reports_whether_it_offers_a_focus_mode()
    {
        var camera = _tracker.Camera;
        Assert.True(camera.SetFocusMode(FocusMode.ContinuousAutofocus));
        Assert.Equal(FocusMode.ContinuousAutofocus, camera.FocusMode);

        camera.SupportsContinuousAutofocus = false;
        // Moves away from the autofocus set above; otherwise the last check could not tell whether
        // the refused call left the mode alone.
        camera.SetFocusMode(FocusMode.Normal);
        Assert.False(camera.SetFocusMode(FocusMode.ContinuousAutofocus));
        Assert.Equal(FocusMode.Normal, camera.FocusMode);
    }
}
