/*
 * Places overlays under a simulated tracked page and checks how they fade in, follow tracking
 * reports and open links. Tests that need tracking put an ImageTarget on the page before adding
 * the overlay, then run one frame for the start step, which may itself make a found or lost call.
 * After that they send statuses through Report and read what CountingOverlay recorded. The service
 * is used only for the thumbnail that fails.
 */
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.Platform.Devices;
using Orvo.Platform.Imaging;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Tests.Overlays;

public sealed class ARContentBehaviourTests(ContentServiceGate service) : IClassFixture<ContentServiceGate>
{
    private readonly TrackedPage _page = new();

    /// <summary>
    /// Hangs the overlay below the page node, where it has an ImageTarget above it only if the test
    /// added one first. The test without a tracked page depends on leaving that out.
    /// </summary>
    private CountingOverlay AddOverlay()
    {
        var node = _page.App.AddNode("Overlay", _page.Node);
        var thumbnail = node.AddComponent<RawImageView>();
        return node.AddComponent<CountingOverlay>(overlay => overlay.Thumbnail = thumbnail);
    }

    [Fact]
    public void Right_after_creation_an_overlay_is_invisible_and_lets_touches_through()
    {
        _page.Node.AddComponent<ImageTarget>();
        var overlay = AddOverlay();

        Assert.Equal(0, overlay.FadeGroup!.Alpha);
        Assert.False(overlay.FadeGroup.Interactable);
        Assert.False(overlay.FadeGroup.BlocksInput);
    }

    [Fact]
    public void A_thumbnail_that_fails_still_fades_the_overlay_in_over_half_a_second()
    {
        _page.Node.AddComponent<ImageTarget>();
        var overlay = AddOverlay();
        var placeholder = new Texture(1, 1, new byte[4]);
        overlay.Thumbnail!.Texture = placeholder;

        overlay.SetContent(new Content { ThumbnailUrl = service.BaseUrl + "media/no-such.jpg" });
        // BlocksInput turns true when the failure has been dealt with and the fade begins. Alpha
        // is still 0 in that frame, which makes it the starting point for both the samples and the
        // time.
        _page.App.RunUntil(() => overlay.FadeGroup!.BlocksInput);
        var failedAt = _page.App.Engine.Time.Time;
        var alphas = new List<float> { overlay.FadeGroup!.Alpha };
        // Interactable turns true only when the fade is complete, so it ends the sampling. Four
        // frames add 0.25 each, and half a second over four frames makes 0.125 seconds a frame.
        while (!overlay.FadeGroup.Interactable)
        {
            _page.App.RunFrames(1);
            alphas.Add(overlay.FadeGroup.Alpha);
        }

        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], alphas);
        Assert.Equal(0.5, _page.App.Engine.Time.Time - failedAt, 6);
        Assert.Same(placeholder, overlay.Thumbnail.Texture);
    }

    [Fact]
    public void A_page_not_tracked_at_start_still_ends_the_start_step_active_until_the_next_report()
    {
        _page.Node.AddComponent<ImageTarget>();
        _page.Track();
        var overlay = AddOverlay();
        _page.App.RunFrames(1);

        Assert.Equal(["lost"], overlay.Calls);
        // A lost call that comes from a report switches the marker off, yet the one made during
        // the start step leaves it on. The Limited report below shows the difference.
        Assert.True(overlay.MarkerActive);

        _page.Report(TrackingStatus.Limited);
        Assert.False(overlay.MarkerActive);
    }

    [Fact]
    public void Every_report_runs_found_or_lost_by_the_new_status_alone()
    {
        _page.Node.AddComponent<ImageTarget>();
        _page.Track();
        var overlay = AddOverlay();
        _page.App.RunFrames(1);
        // The start step has already recorded a call; clearing it leaves only those made by the
        // five reports.
        overlay.Calls.Clear();

        foreach (var status in new[] { TrackingStatus.Detected, TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, TrackingStatus.Limited, TrackingStatus.NotTracked })
            _page.Report(status);

        // Limited counts as lost and ExtendedTracked as found. Equal results in a row are not
        // merged, so five reports give five calls.
        Assert.Equal(["found", "found", "found", "lost", "lost"], overlay.Calls);
        Assert.False(overlay.MarkerActive);
    }

    [Fact]
    public void A_destroyed_overlay_no_longer_hears_its_page()
    {
        _page.Node.AddComponent<ImageTarget>();
        _page.Track();
        var overlay = AddOverlay();
        _page.App.RunFrames(1);
        overlay.Calls.Clear();

        overlay.Node.Destroy();
        // The frame lets the destruction finish before the page reports again. One status of each
        // kind follows, so a surviving subscription would show through either call.
        _page.App.RunFrames(1);
        _page.Report(TrackingStatus.Tracked);
        _page.Report(TrackingStatus.Limited);

        Assert.True(overlay.IsDestroyed);
        Assert.Empty(overlay.Calls);
    }

    [Fact]
    public void Without_a_tracked_page_above_it_an_overlay_stays_active()
    {
        var overlay = AddOverlay();
        _page.App.RunFrames(1);

        Assert.Empty(overlay.Calls);
        Assert.True(overlay.MarkerActive);
    }

    /// <summary>
    /// Only http and https pass, in any letter case. A null, empty or scheme-less address is
    /// refused with a log line, not an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/orvo/garden-flora", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("example.org/no-scheme", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_link_opens_only_web_addresses(string? linkUrl, bool opened)
    {
        var link = _page.App.AddNode("Link").AddComponent<ARUrlLinkContentBehaviour>();
        link.SetContent(new Content { LinkUrl = linkUrl! });

        // Calling twice shows that nothing is remembered in between: a web address opens twice,
        // and a refused one is logged twice.
        link.ShowUrl();
        link.ShowUrl();

        var browser = (RecordingSystemBrowser)_page.Services.Browser;
        Assert.Equal(opened ? [linkUrl!, linkUrl!] : [], browser.OpenedUrls);
        Assert.Equal(opened ? 0 : 2, _page.App.Count("Link not opened"));
    }

    /// <summary>Records the found and lost calls the base makes.</summary>
    private sealed class CountingOverlay : ARContentBehaviour
    {
        public List<string> Calls { get; } = [];

        protected override void OnTrackingFound()
        {
            // The base call keeps the class's own reaction to tracking, so tests can check
            // MarkerActive beside the recorded calls.
            base.OnTrackingFound();
            Calls.Add("found");
        }

        protected override void OnTrackingLost()
        {
            base.OnTrackingLost();
            Calls.Add("lost");
        }
    }
}
