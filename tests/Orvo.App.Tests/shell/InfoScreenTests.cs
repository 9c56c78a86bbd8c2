/*
 * Drives the info screen inside the built camera scene, against a content service that a test can
 * shut and open again. A test calls the screen's methods or presses the scripted back key, then
 * runs frames so that fades and requests can move on. It judges the result by the alpha of a
 * screen's fade group, by the page list and its carousel, or by the addresses the recording
 * browser was given.
 */
using Orvo.App.Carousel;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.Platform;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Shell;

/// <summary>The info screen in the camera scene, with the real content service and its demo publication.</summary>
public sealed class InfoScreenTests : IClassFixture<ContentServiceGate>, IDisposable
{
    private readonly ContentServiceGate _service;
    private readonly ScriptedInput _input = new();
    private readonly RecordingSystemBrowser _browser = new();
    private readonly AppTestEngine _app;
    private readonly Orvo.Platform.Core.Node _scene;

    public InfoScreenTests(ContentServiceGate service)
    {
        _service = service;
        // The gate is a class fixture and outlives a single test, and one test shuts it, so it is
        // opened here before the scene can ask for anything.
        service.IsOpen = true;
        _app = new AppTestEngine(new PlatformServices { Log = new DebugLog(), Input = _input, Browser = _browser }, serviceUrl: service.BaseUrl);
        _scene = _app.Open(CameraScene.Build(onboardingOnLaunch: false));
    }

    public void Dispose() => _scene.DestroyImmediate();

    private InfoScreen Info => _app.Engine.FindComponent<InfoScreen>(includeInactive: true)!;

    private ContentPages Pages => _app.Engine.FindComponent<ContentPages>(includeInactive: true)!;

    /// <summary>
    /// Inactive nodes are searched too, so a screen that has been closed can still be read.
    /// </summary>
    private float Alpha<T>() where T : Orvo.Platform.Core.Component =>
        _app.Engine.FindComponent<T>(includeInactive: true)!.Node.GetComponent<FadeGroup>()!.Alpha;

    /// <summary>
    /// Five frames are enough for the key to be taken up and the fade to end: callers expect an
    /// alpha of exactly 0 right afterwards.
    /// </summary>
    private void Back()
    {
        _input.PressBack();
        _app.RunFrames(5);
    }

    [Fact]
    public void It_fades_in_and_the_back_key_closes_it_before_a_second_back_key_ends_the_app()
    {
        Info.ShowInfo();
        _app.RunFrames(5);
        Assert.Equal(1f, Alpha<InfoScreen>());

        Back();
        Assert.Equal(0f, Alpha<InfoScreen>());
        Assert.False(_app.Engine.QuitRequested);
        Back();
        Back();
        Assert.True(_app.Engine.QuitRequested);
    }

    [Fact]
    public void The_introduction_opens_over_it_and_closing_it_returns_to_the_info_screen()
    {
        Info.ShowInfo();
        Info.ShowOnboarding();
        _app.RunFrames(5);

        Assert.Equal(1, _app.Count("CLICK!"));
        // Both are opaque at once: the introduction lies over the info screen without closing it,
        // so the first back key takes away only the upper one.
        Assert.Equal((1f, 1f), (Alpha<InfoScreen>(), Alpha<FullScreenOnboarding>()));
        Back();
        Assert.Equal((1f, 0f), (Alpha<InfoScreen>(), Alpha<FullScreenOnboarding>()));
        Back();
        Assert.Equal(0f, Alpha<InfoScreen>());
    }

    [Fact]
    public void The_web_site_button_hands_the_home_page_to_the_browser()
    {
        Info.ShowHomepage();

        Assert.Equal([HomePageSettings.Url], _browser.OpenedUrls);
    }

    [Fact]
    public void Opening_lists_the_pages_that_carry_content_in_page_order_with_what_they_carry()
    {
        Info.ShowInfo();
        // The carousel's four elements are awaited as well as the loaded flag, because the checks
        // below read both the page list and the carousel's children.
        _app.RunUntil(() => Pages.IsLoaded && Pages.Carousel!.ElementCount == 4);

        Assert.Equal([1, 2, 3, 4], Pages.Pages.Select(p => p.Number));
        Assert.Equal([ContentType.Video], Pages.Pages[0].Carries);
        Assert.Equal([ContentType.Gallery, ContentType.URLLink], Pages.Pages[2].Carries);
        Assert.Equal(["Page 1", "Page 2", "Page 3", "Page 4"], Pages.Carousel!.content!.Node.Children.Select(c => c.Name));
        Assert.Equal(4, _app.Engine.FindComponent<PanelIndexIndicator>()!.Indexes.Count);
    }

    [Fact]
    public void A_list_that_cannot_be_had_leaves_the_hint_and_is_asked_for_again_at_the_next_opening()
    {
        _service.IsOpen = false;
        Info.ShowInfo();
        // The log line marks the end of the failed request. Without this wait the checks below
        // could pass too early, as an unloaded list and an empty carousel also hold while the
        // request is still running.
        _app.RunUntil(() => _app.LogLines.Entries.Any(e => e.Message.StartsWith("The page list could not be loaded", StringComparison.Ordinal)));
        Assert.False(Pages.IsLoaded);
        Assert.True(Pages.EmptyHint!.ActiveSelf);
        Assert.Equal(0, Pages.Carousel!.ElementCount);

        _service.IsOpen = true;
        // The list is asked for on opening, so the screen has to be closed and shown again once
        // the service answers.
        Info.HideInfo();
        Info.ShowInfo();
        _app.RunUntil(() => Pages.Carousel.ElementCount == 4);
        Assert.False(Pages.EmptyHint.ActiveSelf);
    }
}
