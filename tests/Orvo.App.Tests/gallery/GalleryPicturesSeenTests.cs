/*
 * Collects the numbers the gallery passes to the callback given to Show, while a test swipes,
 * closes or pauses the app. The pages are textures added straight to the pager after an empty
 * Show, so nothing is fetched.
 */
using System.Numerics;
using Orvo.Platform.Imaging;

namespace Orvo.App.Tests.Gallery;

/// <summary>How many different pictures an opening of the gallery showed, as its opener learns at the close.</summary>
public sealed class GalleryPicturesSeenTests : IDisposable
{
    private static readonly Vector2 Middle = new(540, 960);

    private readonly GalleryScene _scene = new();
    private readonly List<int> _reported = [];

    public void Dispose() => _scene.Dispose();

    private void OpenOnThreePictures()
    {
        _scene.Gallery.Show([], _reported.Add);
        for (var i = 0; i < 3; i++) _scene.Pager.AddCell(new Texture(2160, 1000), $"picture {i}");
        _scene.App.RunFrames(5);
    }

    /// <summary>
    /// A drag of 300 turns one 1080-wide page, because the pager doubles a short swipe to 600, past
    /// half a page. The twenty frames let the panel settle before the next swipe.
    /// </summary>
    private void Swipe(float dx)
    {
        _scene.Drag(Middle, new Vector2(dx, 0));
        _scene.App.RunFrames(20);
    }

    [Fact]
    public void Pictures_swiped_to_count_once_each_and_the_close_reports_them_once()
    {
        OpenOnThreePictures();
        Swipe(-300);
        Swipe(300);   // back to the first: seen already
        Swipe(-300);
        Assert.Empty(_reported);

        _scene.PressBack();
        _scene.Gallery.HideGallery();   // a second close reports nothing

        Assert.Equal([2], _reported);
    }

    [Fact]
    public void An_app_pause_reports_the_opening_so_far_and_the_count_starts_again_after_the_resume()
    {
        OpenOnThreePictures();
        Swipe(-300);
        Swipe(-300);

        _scene.App.Engine.SetApplicationPaused(true);
        Assert.Equal([3], _reported);
        _scene.App.Engine.SetApplicationPaused(false);
        _scene.App.RunFrames(2);
        _scene.PressBack();

        // The first page and two swipes make 3; after the resume only the page still on show
        // counts, hence 1.
        Assert.Equal([3, 1], _reported);
    }
}
