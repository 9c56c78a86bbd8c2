/*
 * Drives the real gallery in a headless scene against a content service whose answers a test can
 * hold back, so that loading order, replacement and interruption can be observed. Each test opens
 * the gallery with Show, steps frames until the pager has what it needs, then reads pages, dots
 * and log lines. The scene is new for each test, while the service gate is a class fixture and
 * keeps its state from one test to the next. After a Hold, Release must come before a wait for
 * PendingCount to reach zero, since the held pictures cannot arrive until then.
 */
using Orvo.App.Gallery;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;

namespace Orvo.App.Tests.Gallery;

public sealed class FullScreenGalleryTests(ContentServiceGate service) : IClassFixture<ContentServiceGate>, IDisposable
{
    private readonly GalleryScene _scene = new();

    public void Dispose()
    {
        // The gate outlives this test, so a hold left behind by a failed assertion would stall the
        // next one.
        service.Release();
        service.IsOpen = true;
        _scene.Dispose();
    }

    private FullScreenGallery Gallery => _scene.Gallery;

    private ScrollSnap Pager => _scene.Pager;

    /// <summary>
    /// The gate is shared by the tests of the class, so a caller takes this count beforehand and
    /// compares the difference.
    /// </summary>
    private int GalleryRequests => service.CountRequests("/gallery/");

    [Fact]
    public void Opening_loads_one_picture_at_a_time_in_list_order_says_where_one_is_missing_and_the_back_key_closes()
    {
        var images = GalleryScene.Images(service.BaseUrl, "flora-2.jpg", "no-such.jpg", "flora-3.jpg", "flora-4.jpg");
        var before = GalleryRequests;
        // Holding must precede Show: otherwise the first picture could arrive and the second be
        // requested before the count is read.
        service.Hold();

        Gallery.Show(images);
        _scene.App.RunUntil(() => GalleryRequests > before);
        _scene.App.RunFrames(5);
        Assert.Equal(1, GalleryRequests - before);   // the others wait their turn
        Assert.Equal(60, _scene.App.Engine.TargetFrameRate);
        Assert.Equal(ScreenOrientation.AutoRotation, _scene.Screen.RequestedOrientation);
        service.Release();
        _scene.App.RunUntil(() => Pager.PendingCount == 0);
        _scene.App.RunFrames(4);

        // The missing picture keeps its place: its page says, in the gallery, that it did not load; no banner is asked for.
        Assert.Equal(["flora-2.jpg", "no-such.jpg", "flora-3.jpg", "flora-4.jpg"], Pager.Pages.Select(PageTitle));
        Assert.Equal(4, _scene.Dots.Dots.Count);
        Assert.Equal(0, _scene.LitDot);
        Assert.Equal([null, "This picture could not be loaded.", null, null], Pager.Pages.Select(Failure));
        // The failed page's picture node is switched off, so the search finds it only with
        // includeInactive.
        Assert.False(Pager.Pages[1].GetComponentInChildren<Orvo.Platform.UI.Views.RawImageView>(includeInactive: true)!.Node.ActiveSelf);
        Assert.Single(_scene.App.LogLines.Messages(LogLevel.Error), e => e.StartsWith("Error loading image: ", StringComparison.Ordinal));
        Assert.Single(_scene.App.LogLines.Messages(LogLevel.Error), e => e.Contains("its page says so", StringComparison.Ordinal));
        Assert.False(_scene.App.LogLines.Contains("Notice without a banner to show it"));
        var group = Gallery.Node.GetComponent<Orvo.Platform.UI.FadeGroup>()!;
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksInput));

        _scene.PressBack();
        _scene.App.RunFrames(5);

        Assert.False(Gallery.IsVisible);
        Assert.Equal(30, _scene.App.Engine.TargetFrameRate);
        Assert.Equal(ScreenOrientation.Portrait, _scene.Screen.RequestedOrientation);
        Assert.Equal((0f, false), (group.Alpha, group.BlocksInput));
        _scene.PressBack();
        _scene.PressBack();
        Assert.True(_scene.App.Engine.QuitRequested);   // the gallery's action went with it
    }

    [Fact]
    public void Opening_a_second_gallery_while_the_first_still_loads_shows_only_the_second_from_its_first_page()
    {
        service.Hold();
        Gallery.Show(GalleryScene.Images(service.BaseUrl, "flora-2.jpg", "flora-3.jpg", "flora-4.jpg"));
        // These frames let the first list begin loading under the hold, so the second Show meets
        // pictures still pending.
        _scene.App.RunFrames(3);

        Gallery.Show(GalleryScene.Images(service.BaseUrl, "fields-1.jpg", "fields-2.jpg"));
        service.Release();
        _scene.App.RunUntil(() => Pager.PendingCount == 0);
        _scene.App.RunFrames(4);

        Assert.Equal(["fields-1.jpg", "fields-2.jpg"], Pager.Pages.Select(PageTitle));
        // Child nodes are counted, not the Dots list, so that dots left over from the first
        // gallery would show: three old and two new would make 5.
        Assert.Equal(2, _scene.Dots.Node.Children.Count);
        Assert.Equal(0, _scene.LitDot);
        Assert.Equal(0, _scene.PanelPage);
    }

    [Fact]
    public void A_pager_deactivated_while_it_loads_carries_on_with_the_same_picture_once_active_again()
    {
        service.Hold();
        Gallery.Show(GalleryScene.Images(service.BaseUrl, "flora-3.jpg", "flora-4.jpg"));
        _scene.App.RunFrames(3);

        Gallery.Node.SetActive(false);
        // The answer is let through while the node is inactive. The titles below must then be
        // exactly these two in order, so the interrupted picture is neither skipped nor added
        // twice.
        service.Release();
        _scene.App.RunFrames(3);
        Gallery.Node.SetActive(true);
        _scene.App.RunUntil(() => Pager.PendingCount == 0);

        Assert.Equal(["flora-3.jpg", "flora-4.jpg"], Pager.Pages.Select(PageTitle));
    }

    /// <summary>
    /// The expected sizes come from fitting 2560 x 1600 whole into the landscape screen. At 1920 x
    /// 1080 the height decides: 1080 / 1600 = 0.675 gives a width of 1728, and five times that is
    /// 8640, beyond the picture's own 2560. At 480 x 270 the fit is 432 x 270, so 2160 x 1350 is
    /// kept. A limit of 2048 scales both sides by 0.8, to 2048 x 1280.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 8192, 2560, 1600)]   // five times the whole picture is more than it has: kept as it is
    [InlineData(270, 480, 8192, 2160, 1350)]     // seen whole in landscape it is 432 wide; five times that is kept
    [InlineData(1080, 1920, 2048, 2048, 1280)]   // never beyond what the GPU takes
    public void A_large_picture_is_kept_only_as_large_as_the_screen_shows_it_at_the_largest_zoom(
        int screenWidth, int screenHeight, int maxTexture, int width, int height)
    {
        _scene.Screen.SetSize(screenWidth, screenHeight);
        _scene.Services.Graphics.MaxTextureSize = maxTexture;

        Gallery.Show(GalleryScene.Images(service.BaseUrl, LargePicture));
        _scene.App.RunUntil(() => Pager.Pages.Count == 1);

        var texture = _scene.Page(0).GetComponentInChildren<Orvo.Platform.UI.Views.RawImageView>()!.Texture!;
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.True(texture.UseMipmaps);
    }

    private const string LargePicture = "flora-1.jpg";   // 2560 x 1600

    /// <summary>
    /// A failed page holds a second text view with the failure message, so that one is passed over
    /// by node name. Hidden titles are read too, and a page without a title makes First throw.
    /// </summary>
    private static string PageTitle(Orvo.Platform.Core.Node page) =>
        page.GetComponentsInChildren<Orvo.Platform.UI.Views.TextView>(includeInactive: true).First(t => t.Node.Name != ScrollSnap.FailureNodeName).Text;

    /// <summary>The text that stands in for the page's picture, while it shows.</summary>
    private static string? Failure(Orvo.Platform.Core.Node page) =>
        page.Find(ScrollSnap.FailureNodeName) is { ActiveSelf: true } failure ? failure.GetComponent<Orvo.Platform.UI.Views.TextView>()!.Text : null;
}
