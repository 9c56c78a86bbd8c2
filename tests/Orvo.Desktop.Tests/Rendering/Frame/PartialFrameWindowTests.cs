using System.Numerics;
using Orvo.Desktop.Rendering;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.Desktop.Tests.Rendering;

/// <summary>
/// Frames in which only some views change are drawn inside the part of the window those views cover,
/// over the picture the window kept: what the window then shows must be, pixel for pixel, what drawing
/// the whole frame shows.
/// </summary>
[Collection(HostWindowCollection.Name)]
public sealed class PartialFrameWindowTests(HostWindowFixture window) : IDisposable
{
    private readonly WindowScenes _scenes = new(window);
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-partial-").FullName;
    private int _shots;

    [Fact]
    public void The_window_keeps_its_picture_under_software_GL()
    {
        window.Invoke(() => Assert.True(window.Host.Renderer.PartialFrames, "the window's picture was not kept between frames"));
    }

    [Fact]
    public void A_moving_box_and_a_counting_label_over_a_screen_of_text_show_what_drawing_it_all_would()
    {
        window.Invoke(() =>
        {
            var canvas = _scenes.Overlay();
            canvas.Add<ImageView>(new Vector2(0, 0), new Vector2(540, 960)).Color = UiColor.FromBytes(40, 90, 150);
            for (var i = 0; i < 60; i++)
            {
                var line = canvas.Add<TextView>(new Vector2(10 + i % 2 * 270, 20 + i / 2 * 30), new Vector2(260, 17));
                line.Text = $"{i} harbour lights";
                line.FontSize = 14;
            }

            var box = canvas.Add<ImageView>(new Vector2(40, 500), new Vector2(60, 60));
            box.Color = UiColor.FromBytes(255, 0, 0);
            var counter = canvas.Add<TextView>(new Vector2(300, 700), new Vector2(100, 30));
            counter.FontSize = 20;
            counter.Wrap = false;
            counter.Text = "0";
            window.Frames();

            // Moved along (its old place must show the panel again), recoloured, and a label that grows past its box.
            (Vector2 Position, UiColor Colour, string Count)[] steps =
            [
                (new Vector2(90, 500), UiColor.FromBytes(255, 0, 0), "1"),
                (new Vector2(140, 520), UiColor.FromBytes(0, 255, 0), "22"),
                (new Vector2(140, 520), UiColor.FromBytes(0, 255, 0), "333333333333333333"),
                (new Vector2(140, 520), UiColor.FromBytes(255, 255, 255), "4"),
            ];
            foreach (var (position, colour, count) in steps)
            {
                box.Node.GetComponent<LayoutRect>()!.SetSizeAndPosition(new Vector2(60, 60), position);
                box.Color = colour;
                counter.Text = count;
                AssertShownAsDrawnWhole(maximumShare: 0.3);
            }
        });
    }

    /// <summary>
    /// A picture outside the part the frames draw is left out of them, but it stays on the GPU: a frame
    /// that draws the whole window later shows it at once, not blank while it goes up again.
    /// </summary>
    [Fact]
    public void A_picture_outside_the_changing_part_stays_on_the_GPU()
    {
        window.Invoke(() =>
        {
            var canvas = _scenes.Overlay();
            var icon = canvas.Add<RawImageView>(new Vector2(480, 900), new Vector2(40, 40));
            var picture = new Texture(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255], "icon");
            icon.Texture = picture;
            var box = canvas.Add<ImageView>(new Vector2(40, 100), new Vector2(60, 60));
            window.Frames();

            var textures = window.Host.Textures;
            for (var frame = 0; frame < textures.UnusedFrames + 20; frame++)
            {
                box.Color = frame % 2 == 0 ? UiColor.FromBytes(255, 0, 0) : UiColor.FromBytes(0, 0, 255);
                window.Host.RunOneFrame();
                Assert.True(window.Host.Renderer.DrawnShare < 0.05, $"frame {frame} drew {window.Host.Renderer.DrawnShare:P0} of the window");
            }

            // And a screen that stands still, presented again now and then without drawing.
            for (var frame = 0; frame < textures.UnusedFrames + 20; frame++) window.Host.RunOneFrame();
            Assert.True(textures.IsReady(picture), "the picture's GPU copy was freed while it was shown");
        });
    }

    [Fact]
    public void A_changing_view_on_a_world_space_canvas_over_a_still_backdrop_shows_what_drawing_it_all_would()
    {
        window.Invoke(() =>
        {
            var previous = window.Host.Backdrop;
            window.Host.SetBackdrop(new CountingBackdrop(window.Host.Textures, () => window.Host.Engine.Time.FrameCount));
            try
            {
                // As a video on a page: the plain view of 4 × 4 units before the camera, a picture in it that changes.
                var root = _scenes.Scene("Page");
                var canvas = root.AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
                canvas.Rect.SetSizeAndPosition(new Vector2(4, 4), Vector2.Zero);
                var picture = WindowScenes.Add<ImageView>(root, new Vector2(1, 1), new Vector2(2, 1.2f));
                picture.Color = UiColor.FromBytes(200, 60, 60, 200);
                window.Frames(3);

                foreach (var shade in new byte[] { 20, 90, 250 })
                {
                    picture.Color = UiColor.FromBytes(shade, 60, (byte)(255 - shade), 200);
                    AssertShownAsDrawnWhole(maximumShare: 0.2);
                }
            }
            finally
            {
                window.Host.SetBackdrop(previous);
            }
        });
    }

    public void Dispose()
    {
        window.Invoke(() =>
        {
            _scenes.SwitchOff();
            window.Host.Renderer.PartialFrames = true;
            window.Frames(1);
        });
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Runs one frame, then compares the window's picture with the same frame drawn whole.</summary>
    private void AssertShownAsDrawnWhole(double maximumShare)
    {
        var renderer = window.Host.Renderer;
        renderer.PartialFrames = true;
        window.Host.RunOneFrame();
        Assert.True(renderer.Drawn);
        Assert.True(renderer.LastArea is not null && renderer.DrawnShare <= maximumShare,
            $"the frame drew {renderer.DrawnShare:P0} of the window");
        var shown = Shown();

        renderer.PartialFrames = false;
        var whole = window.Frames(1);
        Assert.Equal(0, RendererWindowTests.Differences(whole, shown));
        renderer.PartialFrames = true;
    }

    /// <summary>The picture the window kept from the last presented frame, read without drawing another.</summary>
    private PngImage Shown()
    {
        var path = Path.Combine(_folder, $"shown-{++_shots}.png");
        Assert.True(Screenshot.Save(path, window.Host.Log));
        return PngImage.Load(path);
    }
}
