using System.Numerics;
using Orvo.Desktop.Rendering;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.Desktop.Tests.Rendering;

/// <summary>
/// A screen of many views with one label that changes every frame, drawn after them: the frames start
/// from the picture of the part that stands still, and show exactly what drawing it all would.
/// </summary>
[Collection(HostWindowCollection.Name)]
public sealed class UiLayerWindowTests(HostWindowFixture window) : IDisposable
{
    private readonly WindowScenes _scenes = new(window);

    [Fact]
    public void Frames_start_from_the_still_part_and_show_what_drawing_it_all_would()
    {
        window.Invoke(() =>
        {
            var (lines, counter) = Screen();
            var layer = window.Host.Renderer.Layer;
            // The picture stands in where the window does not keep its own between frames.
            window.Host.Renderer.PartialFrames = false;
            layer.Enabled = false;
            counter.Text = "frame 1";
            var drawn = window.Frames();

            layer.Enabled = true;
            for (var frame = 2; frame < 6; frame++)
            {
                counter.Text = $"frame {frame}";
                window.Host.RunOneFrame();
            }

            counter.Text = "frame 1";
            var fromPicture = window.Frames(1);
            Assert.True(layer.Shown, "the frame was drawn in full");
            Assert.Equal(0, RendererWindowTests.Differences(drawn, fromPicture));

            // A change in the still part: that frame is drawn in full and shows it; the next ones start from a new picture.
            var taken = layer.Taken;
            lines[10].Color = UiColor.FromBytes(255, 0, 0);
            counter.Text = "frame 2";
            var changed = window.Frames(1);
            Assert.False(layer.Shown);
            Assert.True(changed.Count(0, 0, 540, 960, (255, 0, 0), 40) > 30, "the red line is not shown");
            for (var frame = 3; frame < 6; frame++)
            {
                counter.Text = $"frame {frame}";
                window.Host.RunOneFrame();
            }

            Assert.True(layer.Shown);
            Assert.Equal(taken + 1, layer.Taken);

            _scenes.SwitchOff();
            window.Frames(UiLayerPicture.UnusedFrames + 2);
            Assert.False(layer.HoldsPicture);
        });
    }

    /// <summary>A still screen is drawn again only now and then: no picture is worth its memory there.</summary>
    [Fact]
    public void A_still_screen_takes_no_picture()
    {
        window.Invoke(() =>
        {
            var layer = window.Host.Renderer.Layer;
            var taken = layer.Taken;
            Screen();
            for (var frame = 0; frame < StillFrameCheck.MaximumStillFrames * 3; frame++) window.Host.RunOneFrame();
            Assert.Equal(taken, layer.Taken);
        });
    }

    public void Dispose() => window.Invoke(() =>
    {
        _scenes.SwitchOff();
        window.Host.Renderer.Layer.Enabled = true;
        window.Host.Renderer.PartialFrames = true;
        window.Frames(1);
    });

    /// <summary>100 lines of text over a panel, then a counter on a dark box over the top-left corner.</summary>
    private (List<TextView> Lines, TextView Counter) Screen()
    {
        var canvas = _scenes.Overlay();
        canvas.Add<ImageView>(new Vector2(0, 0), new Vector2(540, 960)).Color = UiColor.FromBytes(40, 90, 150);
        var lines = new List<TextView>();
        for (var i = 0; i < 100; i++)
        {
            var line = canvas.Add<TextView>(new Vector2(10 + i % 2 * 270, 20 + i / 2 * 17), new Vector2(260, 17));
            line.Text = $"{i} harbour lights";
            line.FontSize = 14;
            lines.Add(line);
        }

        canvas.Add<ImageView>(new Vector2(0, 900), new Vector2(200, 60)).Color = UiColor.FromBytes(20, 20, 20);
        var counter = canvas.Add<TextView>(new Vector2(10, 910), new Vector2(180, 40));
        counter.FontSize = 24;
        return (lines, counter);
    }
}
