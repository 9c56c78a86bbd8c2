using System.Numerics;
using Orvo.App.Gallery;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Gallery;

/// <summary>
/// The gallery as a reader meets it a second time, and on a phone with a notch: a gallery closed while zoomed
/// leaves the next one paging with its dots, and the title of a picture never lies under the dots.
/// </summary>
public sealed class GalleryReopenAndNotchTests : IDisposable
{
    private static readonly Vector2 Middle = new(540, 960);

    private readonly GalleryScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_gallery_closed_while_zoomed_leaves_the_next_one_paging_with_its_dots()
    {
        _scene.OpenWith((2160, 1000), (2160, 1000), (2160, 1000));
        _scene.Pinch(Middle, 200, 600);
        Assert.True(_scene.Toggle(0).IsZoomMode);
        _scene.PressBack();
        _scene.App.RunFrames(30);

        _scene.OpenWith((1000, 1000), (1000, 1000), (1000, 1000));
        _scene.Drag(new Vector2(900, 960), new Vector2(-600, 0));
        _scene.App.RunFrames(60);

        Assert.Equal(1f, _scene.DotsGroup.Alpha);
        Assert.Equal(3, _scene.Dots.Dots.Count);
        Assert.Equal((1, 1), (_scene.PanelPage, _scene.LitDot));
    }

    [Theory]
    [InlineData(0f, ScreenOrientation.Portrait)]
    [InlineData(60f, ScreenOrientation.Portrait)]
    [InlineData(60f, ScreenOrientation.LandscapeLeft)]
    public void The_title_of_a_picture_stays_above_the_dots_with_or_without_a_notch(float notch, ScreenOrientation orientation)
    {
        using var scene = new GalleryScene(notch);
        scene.OpenWith((1600, 1000), (1600, 1000));
        scene.Screen.RotateDevice(orientation);
        scene.App.RunFrames(10);

        var title = Bounds(scene.Title(0).Node.GetComponent<LayoutRect>()!);
        var dots = Bounds(scene.Dots.Node.GetComponent<LayoutRect>()!);
        var safe = scene.Screen.SafeArea;
        Assert.True(title.Min.Y >= dots.Max.Y, $"the title ({title.Min.Y} to {title.Max.Y}) reaches down over the dots (up to {dots.Max.Y})");
        Assert.True(dots.Min.Y >= safe.Y, $"the dots ({dots.Min.Y}) lie in the unsafe strip below {safe.Y}");
    }

    /// <summary>The lowest and highest screen point of a rectangle (y up).</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(LayoutRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            min = Vector2.Min(min, new Vector2(corner.X, corner.Y));
            max = Vector2.Max(max, new Vector2(corner.X, corner.Y));
        }

        return (min, max);
    }
}
