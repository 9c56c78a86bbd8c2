/*
 * Opens page 4's panorama from its overlay in the full camera scene and checks what the viewer
 * changes and puts back: canvases, sphere, spinner, main camera, orientation and back stack. The
 * constructor builds the scene against a content service shared by the class, and Page4Panorama
 * has the scripted tracker recognise the page and waits for its overlay. Tests then open the
 * viewer through that overlay, or directly with hand-made content, and close it by the back key or
 * by call. Because the gate in front of the service outlives a test, request counts are compared
 * with a count taken earlier in the same test.
 */
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.Rendering;
using Orvo.Platform.Storage;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;
using static Orvo.App.Tests.Recognition.DemoPublication;

namespace Orvo.App.Tests.Overlays;

/// <summary>Page 4's 360 picture through the camera scene, the scripted tracker and the real content service.</summary>
public sealed class Ar360ViewerTests : IClassFixture<ContentServiceGate>, IDisposable
{
    /// <summary>
    /// Relative to the service's base address; the gate counts requests by this path.
    /// </summary>
    private const string PanoramaPath = "media/panorama/fields-360.jpg";

    private readonly ContentServiceGate _service;
    private readonly ScriptedTracker _tracker = new();
    private readonly ScriptedInput _input = new();
    private readonly AppTestEngine _app;
    private readonly Node _scene;
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-app-tests-").FullName;

    public Ar360ViewerTests(ContentServiceGate service)
    {
        _service = service;
        // The gate is the class's: a test that failed while it held the gate must not leave the next one waiting there.
        service.IsOpen = true;
        service.Release();
        // Defined under the same id that Page4Panorama later pushes as a search result.
        _tracker.DefinePage(TargetId(4), PageSize);
        _app = new AppTestEngine(new PlatformServices
        {
            Log = new DebugLog(),
            Tracker = _tracker,
            Input = _input,
            Folders = TestFolders.Under(_folder),
        }, serviceUrl: service.BaseUrl);
        _scene = _app.Open(CameraScene.Build(onboardingOnLaunch: false));
    }

    public void Dispose()
    {
        // The scene goes first, so that its components are gone before the folder they were given
        // is deleted.
        _scene.DestroyImmediate();
        Directory.Delete(_folder, recursive: true);
    }

    private Ar360Viewer Viewer => _app.Engine.FindComponent<Ar360Viewer>()!;

    /// <summary>
    /// Inactive nodes are searched too: the viewer's container is switched off while it is closed,
    /// and the tests look at the sphere in that state as well.
    /// </summary>
    private InvertedSphereRenderer Sphere => Viewer.Node.GetComponentInChildren<InvertedSphereRenderer>(includeInactive: true)!;

    private Node Spinner => Viewer.Node.GetComponentInChildren<Orvo.App.Gallery.Spinner>(includeInactive: true)!.Node;

    private Canvas FullScreen => FullScreenCanvas.GetInstance(_app.Engine)!.GetComponent<Canvas>()!;

    private IScreen Screen => _app.Engine.Services.Screen;

    private Canvas TopBar => _scene.Find("UI")!.GetComponent<Canvas>()!;

    private IReadOnlyList<Action> BackStack => BackButtonHandler.Of(_app.Engine)!.Queue;

    /// <summary>
    /// Pushes the page's search result and runs frames until its overlay has content. Waiting for
    /// the component alone would not do, since it can exist before its content is set.
    /// </summary>
    private AR360ContentBehaviour Page4Panorama()
    {
        _tracker.PushSearchResult(TargetId(4), MetaData(4));
        _app.RunUntil(() => _app.Engine.FindComponent<AR360ContentBehaviour>() is { Content: not null });
        return _app.Engine.FindComponent<AR360ContentBehaviour>()!;
    }

    [Fact]
    public void Pressing_the_item_loads_its_panorama_onto_the_sphere_and_the_back_key_brings_the_page_back()
    {
        var overlay = Page4Panorama();

        overlay.GoFullscreen();

        // No frame has run since the call, so the switch to the viewer must happen at once, with
        // the spinner standing in until the picture arrives.
        Assert.False(FullScreen.Enabled);
        Assert.True(Viewer.IsOpen);
        Assert.True(Spinner.ActiveInHierarchy);
        Assert.False(Sphere.Enabled);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.RequestedOrientation);
        Assert.Single(BackStack);

        // The sphere is enabled once the real download has been decoded, which takes an unknown
        // number of frames.
        _app.RunUntil(() => Sphere.Enabled);
        Assert.Equal((2048, 1024), (Sphere.Texture!.Width, Sphere.Texture.Height));
        Assert.False(Spinner.ActiveInHierarchy);
        Assert.True(Sphere.IsActiveAndEnabled);
        Assert.Same(Viewer.Node.GetComponentInChildren<Camera>(), RenderScene.Of(_app.Engine)!.MainCamera);
        // The sphere is drawn beneath the screen-space canvases: the top bar makes way while it shows.
        Assert.False(TopBar.Enabled);

        _input.PressBack();
        _app.RunFrames(1);

        Assert.False(Viewer.IsOpen);
        Assert.True(FullScreen.Enabled);
        Assert.False(Sphere.Enabled);
        Assert.False(Viewer.Container!.ActiveSelf);
        // The viewer's camera was the main one while open; closing must leave none behind.
        Assert.Null(RenderScene.Of(_app.Engine)!.MainCamera);
        Assert.True(TopBar.Enabled);
        Assert.Equal(ScreenOrientation.Portrait, Screen.RequestedOrientation);
        Assert.Empty(BackStack);
        // The key press was used up by the viewer's entry on the back stack and did not go on to
        // quit the app.
        Assert.False(_app.Engine.QuitRequested);

        // A second close runs no callback: the canvas switched off by hand stays off.
        FullScreen.Enabled = false;
        Viewer.Close();
        Assert.False(FullScreen.Enabled);
        Assert.False(Viewer.Container.ActiveSelf);
        Assert.Equal(ScreenOrientation.Portrait, Screen.RequestedOrientation);
    }

    [Fact]
    public void Opening_the_same_panorama_again_shows_it_at_once_without_a_download()
    {
        var overlay = Page4Panorama();
        overlay.GoFullscreen();
        _app.RunUntil(() => Sphere.Enabled);
        var texture = Sphere.Texture;
        Viewer.Close();
        // Counted between the two openings, so the first download is already included.
        var downloads = _service.CountRequests(PanoramaPath);

        overlay.GoFullscreen();

        // Checked before any frame runs: the kept texture must show within the call itself.
        Assert.True(Sphere.IsActiveAndEnabled);
        Assert.Same(texture, Sphere.Texture);
        Assert.False(Spinner.ActiveInHierarchy);
        // Gives a stray request time to reach the gate before the counts are compared.
        _app.RunFrames(5);
        Assert.Equal(downloads, _service.CountRequests(PanoramaPath));
    }

    /// <summary>
    /// Null gives content without an image list, an empty string gives an image with an empty
    /// address, and the last row asks the service for a picture it does not have.
    /// </summary>
    public static TheoryData<string, string?> Unopenable => new()
    {
        { "no image", null },
        { "an empty address", "" },
        { "a missing picture", "media/panorama/missing.jpg" },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_panorama_that_cannot_be_shown_is_logged_and_still_hands_back_to_the_opener(string what, string? path)
    {
        var content = new Content
        {
            Id = 42,
            ContentType = ContentType.ThreeSixtyImage,
            Images = path is null ? null : [new ApiImage { ImageUrl = path.Length == 0 ? "" : _service.BaseUrl + path }],
        };
        var closes = 0;

        // Called without an overlay, so that the callback can be counted.
        Viewer.Show(content, () => closes++);
        _app.RunUntil(() => closes > 0);
        // The wait ends at the first callback; two more frames would expose a second one.
        _app.RunFrames(2);

        Assert.True(closes == 1, what);
        Assert.NotEmpty(_app.LogLines.Messages(LogLevel.Error));
        Assert.False(Viewer.IsOpen);
        Assert.False(Viewer.Container!.ActiveSelf);
        Assert.False(Spinner.ActiveInHierarchy);
        Assert.Empty(BackStack);
        Assert.Equal(ScreenOrientation.Portrait, Screen.RequestedOrientation);
    }

    [Fact]
    public void Closing_while_the_panorama_loads_leaves_the_viewer_closed_when_it_arrives()
    {
        var overlay = Page4Panorama();
        // The gate counts the class's requests: the earlier tests' downloads are in the count too.
        var before = _service.CountRequests(PanoramaPath);
        // Held before opening, so that the answer cannot arrive ahead of the back key.
        _service.Hold();
        overlay.GoFullscreen();
        // Waits until the request has reached the gate, which makes the close fall in the middle
        // of the download.
        _app.RunUntil(() => _service.CountRequests(PanoramaPath) == before + 1);

        _input.PressBack();
        _app.RunFrames(1);
        _service.Release();
        // Time for the released answer to arrive; it must not enable the sphere or reopen the
        // container.
        _app.RunFrames(20);

        Assert.True(FullScreen.Enabled);
        Assert.False(Viewer.Container!.ActiveSelf);
        Assert.False(Sphere.Enabled);
        Assert.False(Spinner.ActiveInHierarchy);
    }

    [Fact]
    public void A_360_overlay_in_a_scene_without_a_viewer_raises_its_error_at_creation()
    {
        // A separate bare engine is used because the scene built in the constructor has a viewer.
        var app = new AppTestEngine();

        new Template("AR360Content", Viewer360View.BuildOverlay).Instantiate(app.Root);

        Assert.Contains(app.LogLines.Entries, e => e.Message.Contains("Could not locate AR360 Viewer in scene", StringComparison.Ordinal));
    }
}
