/*
 * Shows notices through the static NoticeBanner.Show and follows one banner over time by counting
 * frames of 0.125 s. The constructor builds the view and runs frames before looking the component
 * up, and the tests then read its panel, label and current notice. Time moves only through
 * RunFrames, so the frame counts decide whether a notice is still sliding, held, gone or barred
 * from returning.
 */
using System.Numerics;
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Shell;

/// <summary>The notice banner at 0.125 s frames: it slides in, leaves by itself or on a tap, and never floods the screen.</summary>
public sealed class NoticeBannerTests : IDisposable
{
    private readonly ShellTestEngine _shell = new(new HeadlessScreen(540, 960));
    private readonly NoticeBanner _banner;

    public NoticeBannerTests()
    {
        NoticeBannerView.Build().SetParent(_shell.Root);
        _shell.RunFrames();
        _banner = _shell.Engine.FindComponent<NoticeBanner>()!;
    }

    /// <summary>
    /// Tells whether the panel's node is active, not whether it has arrived; a panel still sliding
    /// counts as showing.
    /// </summary>
    private bool Showing => _banner.Panel!.Node.ActiveInHierarchy;

    [Fact]
    public void A_notice_slides_in_below_the_top_and_leaves_by_itself()
    {
        Assert.False(Showing);
        NoticeBanner.Show(_shell.Engine, Notice.NoDigitalContent);
        _shell.RunFrames(3);   // the slide takes two frames of 0.125 s

        Assert.True(Showing);
        // Position 0 is the resting place, so the slide must have ended after the three frames.
        Assert.Equal(0, _banner.Panel!.AnchoredPosition.Y, 3);
        Assert.Equal("This page has no digital content.", _banner.Label!.Text);

        // Hold time in frames, plus two for sliding out again.
        _shell.RunFrames((int)(NoticeBanner.HoldSeconds / 0.125f) + 2);
        Assert.False(Showing);
        Assert.Null(_banner.Current);
    }

    [Fact]
    public void The_same_notice_again_stays_one_banner_and_stays_up_longer()
    {
        NoticeBanner.Show(_shell.Engine, Notice.NoNetwork);
        _shell.RunFrames(20);   // 2.5 s
        NoticeBanner.Show(_shell.Engine, Notice.NoNetwork);
        // In all 44 frames, or 5.5 s, have passed since the first notice, so the banner can be up
        // only if the second call prolonged it.
        _shell.RunFrames(24);   // 3 s after the second: the first would be gone by now

        Assert.True(Showing);
        Assert.Single(_shell.Engine.FindComponents<NoticeBanner>());
        Assert.Equal(0, _banner.Panel!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_kind_shown_lately_is_held_back_while_another_kind_replaces_the_text()
    {
        NoticeBanner.Show(_shell.Engine, Notice.ServiceNotAnswering);
        _shell.RunFrames(48);   // 6 s: shown and gone
        Assert.False(Showing);

        NoticeBanner.Show(_shell.Engine, Notice.ServiceNotAnswering);
        _shell.RunFrames(1);
        Assert.False(Showing);   // within 10 s of the last time

        NoticeBanner.Show(_shell.Engine, Notice.VideoNotLoaded);
        _shell.RunFrames(1);
        Assert.Equal((Notice.VideoNotLoaded, "This video could not be loaded."), (_banner.Current, _banner.Label!.Text));

        // These frames let the video notice leave, so the banner seen at the end is the service
        // notice. The call below comes after 48 + 1 + 1 + 48 = 98 frames, 12.25 s after the first
        // showing but only 6.25 s after the refused one. It therefore also proves that a refused
        // call does not start the 10 s again.
        _shell.RunFrames(48);
        NoticeBanner.Show(_shell.Engine, Notice.ServiceNotAnswering);   // 12 s after its first time
        _shell.RunFrames(1);
        Assert.True(Showing);
    }

    [Fact]
    public void A_tap_on_the_banner_sends_it_away()
    {
        NoticeBanner.Show(_shell.Engine, Notice.PictureNotLoaded);
        // The slide must be over before the corners are read, or the tap would aim at a place the
        // panel has left.
        _shell.RunFrames(3);
        Span<Vector3> corners = stackalloc Vector3[4];
        _banner.Panel!.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the middle of the panel.
        var centre = (corners[0] + corners[2]) / 2;

        _shell.Input.Press(0, new Vector2(centre.X, centre.Y));
        // A frame runs between press and release so that the engine sees the finger down before it
        // is lifted.
        _shell.RunFrames(1);
        _shell.Input.Release(0);
        _shell.RunFrames(4);

        Assert.False(Showing);
    }

    [Fact]
    public void Without_a_banner_in_the_scene_a_notice_is_only_logged()
    {
        using var bare = new ShellTestEngine();
        NoticeBanner.Show(bare.Engine, Notice.NoNetwork);
        Assert.True(bare.LogLines.Contains("Notice without a banner to show it: NoNetwork"));
    }

    public void Dispose() => _shell.Dispose();
}
