/*
 * Steps a desk tracker through simulated time to pin when a page is queried, reported, dropped or
 * tracked. Tests place the camera, call Run or Step with explicit times, and read the results and
 * errors gathered in the journal. Most timings rest on two numbers: queries go out at most every
 * 0.3 s, and an answer comes 0.4 s after its query unless options say otherwise. Times passed to
 * one tracker must not run backwards, so follow-on runs start one frame after the last.
 */
using System.Numerics;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Pages;
using Orvo.Platform.Core;
using Orvo.Platform.Tracking;
using static Orvo.Desktop.Tests.Desk.DeskFixtures;

namespace Orvo.Desktop.Tests.Desk;

public class DeskRecognitionTests
{
    private const double Frame = 0.05;
    private readonly RecognitionJournal _journal = new();

    /// <summary>A desk whose cloud answers 0.4 s after a query, unless <paramref name="options"/> say otherwise.</summary>
    private DeskTracker Desk(VirtualCamera camera, DeskOptions? options = null, params DeskPage[] pages)
    {
        // Without pages the desk holds one A4 page at the origin, which fills about 0.41 of the
        // picture from 0.45 m and so passes the recognition limits easily.
        var tracker = new DeskTracker(pages.Length > 0 ? pages : [A4()], camera, options ?? new DeskOptions { RecognitionDelaySeconds = 0.4 });
        tracker.AddListener(_journal);
        tracker.Initialize();
        return tracker;
    }

    /// <summary>Steps the desk at frame times from <paramref name="from"/> up to and including <paramref name="until"/>.</summary>
    private static void Run(DeskTracker tracker, double from, double until, double frame = Frame)
    {
        // The small addition makes up for rounding: 0.35 / 0.05 comes out just under 7, and plain
        // flooring would lose the step at 0.35. An end one frame before the start gives -1 and no
        // steps at all.
        var steps = (int)Math.Floor((until - from) / frame + 1e-6);
        for (var i = 0; i <= steps; i++) tracker.Step(from + i * frame);
    }

    [Theory]
    [InlineData("cut by the edge")]
    [InlineData("too small")]
    [InlineData("too oblique")]
    public void A_page_below_a_threshold_is_never_reported(string why)
    {
        // Each pose breaks one limit. The first leaves about 59 % of the page visible against the
        // 80 % needed, the second gives it about 0.058 of the picture against 0.15, and the third
        // looks 65 degrees off the vertical against 60.
        var camera = why switch
        {
            "cut by the edge" => Above(0.5f * 0.3f * MathF.Tan(MathF.PI / 6) * 9 / 16 + 0.03f, 0, 0.3f),
            "too small" => Above(0, 0, 1.2f),
            _ => Oblique(65, 0.45f),
        };
        var tracker = Desk(camera);
        Assert.False(DeskRules.IsRecognisable(Sighted(tracker)));

        Run(tracker, 0, 3);

        Assert.Empty(_journal.Results);
        // Shows that the desk kept asking, so the empty journal comes from the thresholds and not
        // from a lack of queries.
        Assert.True(tracker.QueryCount >= 10);
    }

    [Fact]
    public void A_recognisable_page_is_reported_once_after_the_delay_with_its_id_and_metadata()
    {
        var tracker = Desk(Above(0, 0, 0.45f));

        // The query goes out at 0, so the last step here is one frame before its answer is due.
        Run(tracker, 0, 0.35);
        Assert.Empty(_journal.Results);
        tracker.Step(0.4);
        var result = Assert.Single(_journal.Results);
        // The page stays in view, untracked, for several more query intervals, which would be time
        // enough for a second report.
        Run(tracker, 0.45, 3);

        Assert.Single(_journal.Results);
        Assert.Equal(("page-1", "{\"MarkerGuid\":\"page-1-guid\"}", true), (result.UniqueTargetId, result.MetaData, result.IsCloudResult));
    }

    /// <summary>A page that a locator found in the picture's pixels is known already: no size rule, no cloud delay.</summary>
    [Theory]
    [InlineData(0.45f)]
    [InlineData(1.2f)]   // a tenth of the picture: too small for the cloud's rule
    public void A_page_found_in_the_pixels_is_reported_at_the_first_step_whatever_its_size(float height)
    {
        var tracker = Desk(Above(0, 0, height));
        tracker.Locator = new InPixels();

        tracker.Step(0);

        Assert.Equal("page-1", Assert.Single(_journal.Results).UniqueTargetId);
    }

    /// <summary>The desk's geometry, reported as if the pages had been found in the picture's pixels.</summary>
    private sealed class InPixels : IPageLocator
    {
        private readonly GeometricPageLocator _geometry = new();

        public void Locate(VirtualCamera camera, IReadOnlyList<DeskPage> pages, IReadOnlyList<PageView> views)
        {
            _geometry.Locate(camera, pages, views);
            // Set after the geometry has filled the views, since it copies the InView that the
            // geometry worked out.
            foreach (var view in views) view.SeenInPixels = view.InView;
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    public void The_recognition_delay_is_configurable(double delay)
    {
        var tracker = Desk(Above(0, 0, 0.45f), new DeskOptions { RecognitionDelaySeconds = delay });

        // With a delay of 0 this takes no step, as the end lies before the start, and the single
        // step below both asks and answers. With 1.0 it runs up to 0.95.
        Run(tracker, 0, delay - Frame);
        var before = _journal.Results.Count;
        tracker.Step(delay);

        Assert.Equal((0, 1), (delay == 0 ? 0 : before, _journal.Results.Count));
    }

    [Fact]
    public void A_tracked_page_is_not_reported_again_even_when_scanning_restarts()
    {
        var tracker = Desk(Above(0, 0, 0.45f));
        var target = new Node("Target").AddComponent(new ImageTarget());
        _journal.OnResult = r => tracker.EnableTracking(r, target.Node);

        Run(tracker, 0, 1);
        tracker.StopRecognition();
        tracker.StartRecognition();
        // Runs well past the 0.4 s delay after scanning restarts, so a repeated report would have
        // time to arrive.
        Run(tracker, 1.05, 3);

        Assert.Single(_journal.Results);
        Assert.Equal(TrackingStatus.Tracked, target.Status);
    }

    [Fact]
    public void A_page_that_leaves_the_view_untracked_is_reported_again_when_it_comes_back()
    {
        var camera = Above(0, 0, 0.45f);
        var tracker = Desk(camera);

        Run(tracker, 0, 1);
        // No tracking is enabled in this test. Going out of view is what lets the page be reported
        // anew; in view it would be reported once.
        camera.Position = new Vector3(2, 0.45f, 0);
        Run(tracker, 1.05, 1.5);
        camera.Position = new Vector3(0, 0.45f, 0);
        Run(tracker, 1.55, 3);

        Assert.Equal(2, _journal.Results.Count);
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(1.0 / 30)]
    [InlineData(0.1)]
    public void Offline_every_query_fails_with_no_network_and_queries_go_out_at_most_every_300_ms(double frame)
    {
        var tracker = Desk(Above(0, 0, 0.45f), new DeskOptions { CloudOffline = true, RecognitionDelaySeconds = 0.4 });

        // Ends just before 3.0, where an eleventh query would be due. The frame times all divide
        // 0.3 s, so the ticks fall on frames.
        Run(tracker, 0, 2.99, frame);

        // Queries at 0, 0.3, ... 2.7: ten of them, each one update error, and no result.
        Assert.Equal(10, tracker.QueryCount);
        Assert.Equal(Enumerable.Repeat(CloudUpdateError.NoNetworkConnection, 10), _journal.UpdateErrors);
        Assert.Empty(_journal.Results);
    }

    [Fact]
    public void Nothing_is_queried_while_recognition_is_stopped_and_a_pending_answer_is_dropped()
    {
        var tracker = Desk(Above(0, 0, 0.45f));

        Run(tracker, 0, 0.2);
        // The query sent at 0 is still waiting for its answer, due at 0.4; the run below passes
        // that time.
        tracker.StopRecognition();
        var queries = tracker.QueryCount;
        Run(tracker, 0.25, 2);

        Assert.Equal(1, queries);
        Assert.Equal(queries, tracker.QueryCount);
        Assert.Empty(_journal.Results);
    }

    [Fact]
    public void A_page_that_comes_into_view_is_asked_for_at_once_not_at_the_next_tick()
    {
        var camera = Above(2, 0, 0.45f);
        var tracker = Desk(camera);
        Run(tracker, 0, 0.2);   // nothing in view: one query at 0 that finds nothing
        Assert.Equal(1, tracker.QueryCount);

        // Asked for at 0.25 when it came into view, not at the 0.3 tick: answered 0.4 s later.
        camera.Position = new Vector3(0, 0.45f, 0);
        Run(tracker, 0.25, 0.6);
        Assert.Empty(_journal.Results);
        // Had the query waited for the tick at 0.3, its answer would come at 0.7, so a result now
        // proves it went out at 0.25.
        tracker.Step(0.65);

        Assert.Single(_journal.Results);
    }

    [Fact]
    public void A_page_swept_past_is_not_recognised_and_the_same_page_held_still_is()
    {
        var camera = Above(-0.6f, 0, 0.45f);
        var tracker = Desk(camera);
        // Two picture widths a second (the picture is 0.29 m wide at this height): the page crosses the view.
        for (var step = 0; step <= 40; step++)
        {
            // At least 80 % of the page is in the picture for five steps, with the camera between
            // x = -0.06 and 0.06. That is 0.2 s from first to last, less than the 0.4 s an answer
            // takes.
            camera.Position = new Vector3(-0.6f + 0.03f * step, 0.45f, 0);
            tracker.Step(step * Frame);
        }

        Assert.Empty(_journal.Results);

        camera.Position = new Vector3(0, 0.45f, 0);
        Run(tracker, 2.05, 3);
        Assert.Single(_journal.Results);
    }

    [Fact]
    public void A_page_in_view_takes_the_place_of_an_answer_still_coming_for_a_page_that_has_left()
    {
        var left = A4("left", x: -0.5f);
        var right = A4("right", x: 0.5f);
        var camera = Above(-0.5f, 0, 0.45f);
        var tracker = Desk(camera, null, left, right);
        Run(tracker, 0, 0.2);   // "left" asked for at 0, its answer due at 0.4

        camera.Position = new Vector3(0.5f, 0.45f, 0);
        Run(tracker, 0.25, 0.6);
        // This covers 0.4, when the answer for "left" would have come, so the empty journal shows
        // that it was given up.
        Assert.Empty(_journal.Results);
        tracker.Step(0.65);

        Assert.Equal(["right"], _journal.Results.Select(r => r.UniqueTargetId));
    }

    [Fact]
    public void The_largest_recognisable_page_in_the_picture_is_found_first_then_the_next()
    {
        // Listed first although it is smaller: it fills about 0.19 of the picture and "big" about
        // 0.32. Both pass the 0.15 limit, so going by list order would report them the wrong way
        // round.
        var small = new DeskPage("small", "Small", 0.17f, 0.22f, "{}").PlaceOnTable(0.12f, 0, 0);
        var big = A4("big", x: -0.12f);
        var camera = new VirtualCamera { Position = new Vector3(-0.01f, 0.3f, 0), Rotation = VirtualCamera.Orientation(0, 90), Aspect = 1.6f };
        var tracker = Desk(camera, null, small, big);

        Run(tracker, 0, 2);

        Assert.Equal(["big", "small"], _journal.Results.Select(r => r.UniqueTargetId));
    }

    [Fact]
    public void A_tracked_page_is_posed_every_frame_and_its_status_follows_the_view()
    {
        var camera = Above(0, 0, 0.45f);
        var page = A4(yaw: 4, x: 0.01f);
        var tracker = Desk(camera, null, page);
        var target = new Node("Target").AddComponent(new ImageTarget());
        var statuses = new StatusJournal();
        target.RegisterStatusHandler(statuses);
        _journal.OnResult = r => tracker.EnableTracking(r, target.Node);
        Run(tracker, 0, 0.5);

        // Half the picture's width at table level, about 0.146 m. The "half out" pose uses it to
        // put the picture's left edge 0.06 m right of the page's centre, which leaves about a
        // fifth of the page visible.
        var halfWidth = 0.45f * MathF.Tan(MathF.PI / 6) * 9 / 16;
        (Vector3 Position, string Step)[] path =
        [
            (new Vector3(0.01f + halfWidth + 0.06f, 0.45f, 0), "half out"),
            (new Vector3(0, 3f, 0), "far above"),
            (new Vector3(3, 0.45f, 0), "away"),
            (new Vector3(0, 0.45f, 0), "back"),
        ];
        foreach (var (position, _) in path)
        {
            camera.Position = position;
            // The time is the same for all four poses, so the status can change only through what
            // the camera sees. From 3 m the page fills less than 0.01 of the picture, hence
            // Limited, and coming back needs no new recognition.
            tracker.Step(1);
        }

        Assert.Equal(
            [TrackingStatus.NotTracked, TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, TrackingStatus.Limited, TrackingStatus.NotTracked, TrackingStatus.Tracked],
            statuses.Statuses);
        Assert.Equal(page.Position, target.Node.Position);
        // Target sizes are in page-local units: the width is 1 and the height is 0.297 / 0.21,
        // about 1.41.
        Assert.Equal(new Vector2(1, A4Height / A4Width), target.Size);
        Assert.Same(page, tracker.PageOf(target));
    }

    private static PageView Sighted(DeskTracker tracker)
    {
        // Views are filled by a step, so one is needed before reading them. At -10 it lies far
        // more than a query interval before the run that starts at 0.
        tracker.Step(-10);   // one look before the clock starts, to read the view
        return tracker.Views[0];
    }
}
