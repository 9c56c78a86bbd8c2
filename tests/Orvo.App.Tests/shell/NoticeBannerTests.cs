using System.Numerics;
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.Platform.Core;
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

    /// <summary>In the 540 x 960 portrait, the top bar (170 units) reaches lower than the full-screen close buttons (160).</summary>
    private static float BelowTheControls => TopBar.Height + NoticeBannerView.ControlGap;

    [Fact]
    public void A_notice_slides_in_below_the_top_bar_and_leaves_by_itself()
    {
        Assert.False(Showing);
        NoticeBanner.Show(_shell.Engine, Notice.NoDigitalContent);
        _shell.RunFrames(3);   // the slide takes two frames of 0.125 s

        Assert.True(Showing);
        Assert.Equal(-BelowTheControls, _banner.Panel!.AnchoredPosition.Y, 3);
        Assert.Equal("This page has no digital content.", _banner.Label!.Text);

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
        _shell.RunFrames(24);   // 3 s after the second: the first would be gone by now

        Assert.True(Showing);
        Assert.Single(_shell.Engine.FindComponents<NoticeBanner>());
        Assert.Equal(-BelowTheControls, _banner.Panel!.AnchoredPosition.Y, 3);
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
    public void A_tap_on_the_banner_sends_it_away_and_reaches_the_control_beneath()
    {
        // A button on a canvas below the banner's, right where the banner shows.
        var under = new Node("Under");
        under.SetParent(_shell.Root);
        under.AddComponent<Canvas>();
        var button = new Node("Button");
        button.SetParent(under);
        button.AddComponent<LayoutRect>().FillParent();
        button.AddComponent<Orvo.Platform.UI.Views.ImageView>();
        var presses = 0;
        button.AddComponent<Orvo.Platform.UI.Controls.Button>().Pressed += () => presses++;
        NoticeBanner.Show(_shell.Engine, Notice.PictureNotLoaded);
        _shell.RunFrames(3);
        Span<Vector3> corners = stackalloc Vector3[4];
        _banner.Panel!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;

        _shell.Input.Press(0, new Vector2(centre.X, centre.Y));
        _shell.RunFrames(1);
        _shell.Input.Release(0);
        _shell.RunFrames(4);

        Assert.False(Showing);
        Assert.Equal(1, presses);
    }

    [Theory]
    [InlineData(540, 960)]     // portrait: the top bar reaches lowest
    [InlineData(960, 540)]     // a full-screen view turned: its close button does
    [InlineData(600, 1400)]    // a tall screen
    public void The_banner_lies_below_the_top_bar_and_the_full_screen_close_buttons(int width, int height)
    {
        using var shell = new ShellTestEngine(new HeadlessScreen(width, height));
        NoticeBannerView.Build().SetParent(shell.Root);
        TopBar.Build(() => { }, () => { }).SetParent(shell.Root);
        var video = FullScreenVideoView.Build();
        video.SetParent(shell.Root);
        shell.RunFrames();
        // As when it shows a video: its canvas drawn, and laid out at this screen's scale.
        video.GetComponent<Canvas>()!.Enabled = true;
        NoticeBanner.Show(shell.Engine, Notice.NoNetwork);
        shell.RunFrames(3);

        var banner = shell.Engine.FindComponent<NoticeBanner>()!.Panel!;
        var bannerTop = Top(banner);
        var checkedControls = 0;
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var control in shell.Engine.FindComponents<Orvo.Platform.UI.Controls.Button>(includeInactive: true))
        {
            var rect = control.Node.GetComponent<LayoutRect>()!;
            rect.GetWorldCorners(corners);
            var bottom = Math.Min(corners[0].Y, corners[1].Y);
            if (bottom <= height / 2) continue;
            checkedControls++;
            // y points up: the banner's top edge lies below (under) every control's bottom edge.
            Assert.True(bannerTop <= bottom, $"{control.Node.Path} reaches down to {bottom}, over the banner's top at {bannerTop}");
        }

        Assert.True(checkedControls >= 3, $"{checkedControls} controls at the top");
    }

    private static float Top(LayoutRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return Math.Max(corners[0].Y, corners[1].Y);
    }

    [Fact]
    public void Every_notice_has_its_own_text_in_english_and_in_german()
    {
        foreach (var language in new[] { SystemLanguage.English, SystemLanguage.German })
        {
            using var shell = new ShellTestEngine(language: language);
            var texts = Enum.GetValues<Notice>().Select(n => Translation.GetText(shell.Engine, NoticeBanner.TextOf(n))).ToList();
            Assert.Equal(texts.Count, texts.Distinct().Count());
            Assert.All(texts, text => Assert.False(string.IsNullOrWhiteSpace(text)));
        }

        using var english = new ShellTestEngine();
        Assert.Equal("No network available. Please check your internet connection and try again",
            Translation.GetText(english.Engine, NoticeBanner.TextOf(Notice.NoNetwork)));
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
