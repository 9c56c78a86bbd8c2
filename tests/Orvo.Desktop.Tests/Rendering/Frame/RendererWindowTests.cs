using System.Numerics;
using Orvo.Desktop.Rendering;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.Desktop.Tests.Rendering;

/// <summary>
/// What the renderer puts into the window, read back from screenshots: textures the right way up and
/// uploaded again when they change, clipping, turned nodes, world-space canvases in the 3D view, the
/// backdrop kept as a picture while it stands still.
/// Each test loads its own scene into the shared window, on the window's thread, and switches it off afterwards.
/// </summary>
[Collection(HostWindowCollection.Name)]
public sealed class RendererWindowTests(HostWindowFixture window) : IDisposable
{
    private static readonly (byte, byte, byte) Red = (255, 0, 0), Green = (0, 255, 0), Blue = (0, 0, 255), White = (255, 255, 255);
    private readonly WindowScenes _scenes = new(window);

    [Fact]
    public void A_texture_is_drawn_upright_and_uploaded_again_when_its_pixels_or_size_change()
    {
        window.Invoke(() =>
        {
            // 2 × 2 pixels, rows top to bottom: red green / blue white.
            var texture = new Texture(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
            var view = _scenes.Overlay().Add<RawImageView>(new Vector2(100, 460), new Vector2(200, 200));
            view.Texture = texture;
            var image = window.Frames();
            // Screen y is up: the quad covers window rows 300..500 and columns 100..300.
            Assert.All(new[] { (150, 350, Red), (250, 350, Green), (150, 450, Blue), (250, 450, White) },
                p => Assert.True(PngImage.Near(image[p.Item1, p.Item2], p.Item3, 8), $"{image[p.Item1, p.Item2]} at {p.Item1},{p.Item2}"));

            texture.Pixels[0] = 0;
            texture.Pixels[2] = 255;   // top-left now blue, in place
            texture.MarkChanged();
            Assert.True(PngImage.Near(window.Frames()[150, 350], Blue, 8));

            texture.Replace(1, 1, [0, 255, 0, 255]);
            Assert.True(PngImage.Near(window.Frames()[250, 450], Green, 8));
        });
    }

    [Fact]
    public void Textures_no_longer_drawn_or_released_give_their_gpu_copies_back()
    {
        window.Invoke(() =>
        {
            var kept = new Texture(4, 4, name: "kept");
            var released = new Texture(4, 4, name: "released");
            var canvas = _scenes.Overlay();
            canvas.Add<RawImageView>(new Vector2(0, 0), new Vector2(10, 10)).Texture = kept;
            canvas.Add<RawImageView>(new Vector2(20, 0), new Vector2(10, 10)).Texture = released;
            window.Frames();
            var before = window.Host.Textures.Count;
            Assert.NotNull(released.HostHandle);

            released.Release();
            window.Frames();
            Assert.Equal(before - 1, window.Host.Textures.Count);
            Assert.Null(released.HostHandle);
            Assert.NotNull(kept.HostHandle);
        });
    }

    /// <summary>
    /// A picture that lets its pixels go once uploaded (a page of the desk) is drawn from its GPU copy alone:
    /// kept while undrawn for longer than other pictures are, unchanged by a change it has no pixels for,
    /// freed once released. With mipmaps its levels are averaged on a worker first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_texture_that_frees_its_pixels_on_upload_is_drawn_from_its_gpu_copy_until_released(bool mipmaps)
    {
        window.Invoke(() =>
        {
            var texture = new Texture(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255])
                { UseMipmaps = mipmaps, FreesPixelsOnUpload = true };
            var view = _scenes.Overlay().Add<RawImageView>(new Vector2(100, 460), new Vector2(200, 200));
            view.Texture = texture;
            for (var frame = 0; frame < 1000 && !window.Host.Textures.IsReady(texture); frame++)
            {
                window.Host.RunOneFrame();
                Thread.Yield();   // the worker averaging the levels
            }

            Assert.False(texture.HasPixels);
            AssertCorners(window.Frames(), "uploaded");

            texture.MarkChanged();
            AssertCorners(window.Frames(), "after a change without pixels");

            view.Node.SetActive(false);
            window.Frames(window.Host.Textures.UnusedFrames + 5);
            Assert.NotNull(texture.HostHandle);
            view.Node.SetActive(true);
            AssertCorners(window.Frames(), "drawn again after a long pause");

            texture.Release();
            window.Frames();
            Assert.Null(texture.HostHandle);
        });

        static void AssertCorners(PngImage image, string when) =>
            Assert.All(new[] { (150, 350, Red), (250, 350, Green), (150, 450, Blue), (250, 450, White) },
                p => Assert.True(PngImage.Near(image[p.Item1, p.Item2], p.Item3, 8), $"{when}: {image[p.Item1, p.Item2]} at {p.Item1},{p.Item2}"));
    }

    /// <summary>
    /// A caption whose scale grows from a third to eight times over 160 frames asks for every text size from
    /// 6 to 160 pixels: it shares a few atlases, and they are freed once no text has used them for a while.
    /// </summary>
    [Fact]
    public void Text_whose_scale_animates_shares_a_few_font_atlases_that_are_freed_when_unused()
    {
        window.Invoke(() =>
        {
            window.Frames(FontLibrary.UnusedFrames + 2);
            var before = window.Host.Fonts.Count;
            var caption = _scenes.Overlay().Add<TextView>(new Vector2(10, 400), new Vector2(500, 60));
            caption.Text = "Grüße";
            caption.FontSize = 20;
            for (var frame = 0; frame <= 160; frame++)
            {
                caption.Node.LocalScale = new Vector3(0.3f + frame * (7.7f / 160), 0.3f + frame * (7.7f / 160), 1);
                window.Host.RunOneFrame();
            }

            var loaded = window.Host.Fonts.Count - before;
            Assert.InRange(loaded, 10, 32);

            caption.Node.SetActive(false);
            window.Frames(FontLibrary.UnusedFrames + 2);
            Assert.True(window.Host.Fonts.Count <= before, $"{window.Host.Fonts.Count} atlases kept, {before} before");
        });
    }

    [Fact]
    public void A_clipping_viewport_cuts_what_lies_outside_it()
    {
        window.Invoke(() =>
        {
            var canvas = _scenes.Overlay();
            var viewport = canvas.Add<ImageView>(new Vector2(200, 400), new Vector2(100, 100));
            viewport.Color = UiColor.FromBytes(0, 0, 255);
            viewport.Node.AddComponent<RectClip>();
            var content = WindowScenes.Add<ImageView>(viewport.Node, new Vector2(-100, -100), new Vector2(300, 300));
            content.Color = UiColor.FromBytes(255, 0, 0);

            var image = window.Frames();
            Assert.Equal(Red, image[250, 510]);          // inside the viewport (window rows 460..560)
            Assert.NotEqual(Red, image[150, 510]);       // left of it, though the content reaches there
            Assert.NotEqual(Red, image[250, 600]);
        });
    }

    [Fact]
    public void A_turned_node_is_drawn_turned()
    {
        window.Invoke(() =>
        {
            var bar = _scenes.Overlay().Add<ImageView>(new Vector2(170, 470), new Vector2(200, 20));
            bar.Color = UiColor.FromBytes(0, 255, 0);
            bar.Rect.Pivot = new Vector2(0.5f);
            bar.Rect.AnchoredPosition = new Vector2(270, 480);
            bar.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            var image = window.Frames();
            Assert.Equal(Green, image[270, 400]);        // a vertical bar now, 200 high around the centre
            Assert.NotEqual(Green, image[350, 480]);
        });
    }

    [Fact]
    public void A_world_space_canvas_is_drawn_in_the_camera_view_at_its_pose()
    {
        window.Invoke(() =>
        {
            // The plain backdrop's camera stands 10 units before the origin and looks forward (+z).
            var root = _scenes.Scene("World");
            var canvas = root.AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
            canvas.Rect.SetSizeAndPosition(new Vector2(4, 4), Vector2.Zero);
            root.AddComponent<ImageView>(v => v.Color = UiColor.FromBytes(255, 0, 0));
            var marker = WindowScenes.Add<ImageView>(root, new Vector2(3, 1.5f), new Vector2(1, 1));   // x 1..2, y -0.5..0.5
            marker.Color = UiColor.White;
            var label = WindowScenes.Add<TextView>(root, new Vector2(0.2f, 3f), new Vector2(3.6f, 0.8f));   // y 1..1.8, upper part
            label.Text = "Grüße";
            label.FontSize = 0.6f;
            label.Color = UiColor.FromBytes(255, 255, 0);

            var image = window.Frames();
            Assert.Equal(Red, image[240, 470]);
            Assert.Equal(White, image[270 + 125, 480]);   // x points right in the view, ~83 pixels a unit
            Assert.NotEqual(Red, image[270 - 250, 480]);
            // The label's line sits in the canvas's upper part: yellow glyphs above the middle, none below it.
            var yellow = ((byte)255, (byte)255, (byte)0);
            Assert.True(image.Count(270 - 166, 480 - 166, 333, 100, yellow, 60) > 100);
            Assert.Equal(0, image.Count(270 - 166, 480, 333, 166, yellow, 60));
        });
    }

    [Fact]
    public void A_window_resized_by_the_user_resizes_the_screen_and_the_canvases_follow()
    {
        window.Invoke(() =>
        {
            var root = _scenes.Scene("Resized");
            root.AddComponent<Canvas>();
            try
            {
                Raylib_cs.Raylib.SetWindowSize(600, 900);
                for (var i = 0; i < 60 && window.Host.Screen.Width != 600; i++) window.Host.RunOneFrame();
                var image = window.Frames();
                Assert.Equal((600, 900), (window.Host.Screen.Width, window.Host.Screen.Height));
                Assert.Equal((600, 900), (image.Width, image.Height));
                Assert.Equal(new Vector2(600, 900), root.GetComponent<LayoutRect>()!.Rect.Size);
            }
            finally
            {
                Raylib_cs.Raylib.SetWindowSize(540, 960);
                for (var i = 0; i < 60 && window.Host.Screen.Width != 540; i++) window.Host.RunOneFrame();
            }
        });
    }

    /// <summary>A playing video has the frame drawn for each of its pictures, not for every frame in between.</summary>
    [Fact]
    public void A_video_display_is_drawn_again_only_when_its_picture_changes()
    {
        window.Invoke(() =>
        {
            var picture = new Texture(1, 1, [255, 0, 0, 255], "video");
            _scenes.Overlay().Add<VideoDisplayView>(new Vector2(100, 460), new Vector2(200, 200)).DefaultTexture = picture;
            Assert.True(PngImage.Near(window.Frames()[200, 400], Red, 8));

            var drawn = new List<bool>();
            for (var i = 0; i < 3; i++)
            {
                window.Host.RunOneFrame();
                drawn.Add(window.Host.Renderer.Drawn);
            }

            picture.Pixels[0] = 0;
            picture.Pixels[1] = 255;
            picture.MarkChanged();
            window.Host.RunOneFrame();
            drawn.Add(window.Host.Renderer.Drawn);
            Assert.Equal([false, false, false, true], drawn);
            Assert.True(PngImage.Near(window.Frames(1)[200, 400], Green, 8));
        });
    }

    /// <summary>
    /// A backdrop that stands still is painted once into a picture and shown from it, pixel for pixel as it
    /// would have been drawn (a translucent part included); the textures it was painted from stay on the GPU
    /// however long the picture is shown; it is painted again when it changes, and while the camera moves it
    /// is drawn directly, never painted twice for one frame.
    /// </summary>
    [Fact]
    public void A_still_backdrop_is_shown_from_its_picture_exactly_as_drawn_and_painted_again_when_it_changes()
    {
        window.Invoke(() =>
        {
            var previous = window.Host.Backdrop;
            var backdrop = new CountingBackdrop(window.Host.Textures, () => window.Host.Engine.Time.FrameCount);
            window.Host.SetBackdrop(backdrop);
            try
            {
                var drawn = window.Frames(1);   // the first frame of a view: drawn directly
                var fromPicture = window.Frames(1);   // still: painted into the picture, shown from it
                Assert.Equal(2, backdrop.Painted);
                Assert.Equal(0, Differences(drawn, fromPicture));
                Assert.Equal(0, Differences(drawn, window.Frames(3)));
                Assert.Equal(2, backdrop.Painted);
                // The quad spans x -1..1 and y -3.5..-2.5 at about 83 pixels a unit, centred at 270, 729.
                Assert.True(PngImage.Near(drawn[220, 729], (255, 255, 0), 8) && PngImage.Near(drawn[320, 729], (255, 0, 255), 8),
                    $"the textured quad is not where it belongs: {drawn[220, 729]} {drawn[320, 729]}");

                window.Frames(window.Host.Textures.UnusedFrames + 10);
                Assert.True(window.Host.Textures.IsReady(backdrop.Picture), "the texture the picture was painted from was let go");
                Assert.Equal(2, backdrop.Painted);

                backdrop.Revision = 2;
                var changed = window.Frames(1);
                Assert.True(Differences(drawn, changed) > 1000, "the changed backdrop was not drawn");
                Assert.Equal(0, Differences(changed, window.Frames(3)));
                Assert.Equal(4, backdrop.Painted);

                for (var i = 1; i <= 3; i++)
                {
                    backdrop.Camera = backdrop.Camera with { Position = backdrop.Camera.Position with { X = 0.1f * i } };
                    window.Frames(1);
                }

                Assert.Equal(7, backdrop.Painted);
            }
            finally
            {
                window.Host.SetBackdrop(previous);
            }
        });
    }

    internal static int Differences(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var count = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
            if (a[x, y] != b[x, y]) count++;
        return count;
    }

    public void Dispose() => window.Invoke(() =>
    {
        _scenes.SwitchOff();
        window.Frames(1);
    });
}
