using Orvo.App.Developer;
using Orvo.App.Scenes;
using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>The real window under Xvfb, judged by the pixels of the screenshots a script took.</summary>
[Collection(DeskWindowCollection.Name)]
public sealed class FirstSceneWindowTests(FirstSceneRun run) : IClassFixture<FirstSceneRun>
{
    private static readonly (byte, byte, byte) White = (255, 255, 255);

    [Fact]
    public void The_scene_fills_the_phone_shaped_window_with_the_top_bar_below_the_notch()
    {
        var image = run.Screenshot("start.png");
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 20, "the window looks blank");

        var bar = FirstSceneRun.Bytes(ToolkitScene.TopBarColour);
        var barBottom = FirstSceneRun.Notch + (int)(ToolkitScene.TopBarHeight * FirstSceneRun.Scale);
        Assert.Equal(0, image.Count(0, 0, 540, FirstSceneRun.Notch - 1, bar, 4));                 // the notch strip stays clear
        Assert.True(image.Count(0, FirstSceneRun.Notch + 1, 20, barBottom - FirstSceneRun.Notch - 2, bar, 4) > 0.95 * 20 * 83);
        Assert.Equal(0, image.Count(0, barBottom + 1, 540, 40, bar, 4));

        var (x, y) = FirstSceneRun.InfoButtonCentre;
        Assert.True(PngImage.Near(image[x - 20, y - 20], FirstSceneRun.Bytes(ToolkitScene.InfoButtonColour), 4));
        // The title "Orvo" is drawn in white inside the bar's left part.
        Assert.True(image.Count(10, FirstSceneRun.Notch, 120, barBottom - FirstSceneRun.Notch, White, 40) > 40);
    }

    [Fact]
    public void A_tap_on_the_info_button_opens_the_test_panel_with_its_german_text()
    {
        var image = run.Screenshot("open.png");
        var (x, y, width, height) = FirstSceneRun.TestPanel;
        var panel = FirstSceneRun.Bytes(ToolkitScene.TestPanelColour);
        // The panel's lower half carries no text: all of it is panel colour.
        Assert.True(image.Count(x + 4, y + height - 60, width - 8, 50, panel, 3) >= (width - 8) * 50 * 0.99);
        Assert.Equal(0, image.Count(x - 12, y + height / 2, 8, 8, panel, 20));   // and it ends where the layout says

        // The heading (with ü and ß) is white inside its line, one padding below the panel's top.
        var padding = (int)(ToolkitScene.TestPanelPadding * FirstSceneRun.Scale);
        var headingHeight = (int)(100 * FirstSceneRun.Scale);
        Assert.True(image.Count(x + padding, y + padding, width - 2 * padding, headingHeight, White, 40) > 150);
        Assert.Equal(0, image.Count(x + 4, y + 4, width - 8, padding - 8, White, 40));
    }

    [Fact]
    public void Half_way_through_the_fade_the_panel_is_half_blended_with_what_lies_behind_it()
    {
        var open = run.Screenshot("open.png");
        var start = run.Screenshot("start.png");
        var half = run.Screenshot("fade-half.png");
        var (x, y, _, height) = FirstSceneRun.TestPanel;
        var point = (X: x + 20, Y: y + height - 30);
        var (fr, fg, fb) = open[point.X, point.Y];
        var (br, bg, bb) = start[point.X, point.Y];
        var (hr, hg, hb) = half[point.X, point.Y];

        // A fade of 0.5 s seen at 30 frames a second, FadeFrames frames in.
        var expected = FirstSceneRun.FadeFrames / 15f;
        foreach (var (behind, front, seen) in new[] { (br, fr, hr), (bg, fg, hg), (bb, fb, hb) })
        {
            if (Math.Abs(front - behind) < 40) continue;
            var alpha = (seen - behind) / (float)(front - behind);
            Assert.InRange(alpha, expected - 0.05f, expected + 0.05f);
        }
    }

    [Fact]
    public void Turning_the_phone_while_the_panel_allows_it_swaps_the_window_and_lays_the_scene_out_again()
    {
        var image = run.Screenshot("landscape.png");
        Assert.Equal((960, 540), (image.Width, image.Height));
        // Landscape has no notch at the top: the bar starts at the top edge and spans the new width.
        var bar = FirstSceneRun.Bytes(ToolkitScene.TopBarColour);
        Assert.True(PngImage.Near(image[5, 5], bar, 4));
        Assert.True(PngImage.Near(image[940, 40], bar, 4) || PngImage.Near(image[860, 40], bar, 4));
        var panel = FirstSceneRun.Bytes(ToolkitScene.TestPanelColour);
        Assert.True(PngImage.Near(image[480, 270 + 40], panel, 4), "the panel stays in the middle");
    }

    [Fact]
    public void The_screenshot_key_writes_a_png_into_the_data_folder_in_the_turned_back_portrait()
    {
        run.Screenshot("start.png");
        var folder = Path.Combine(run.Program.DataFolder, "screenshots");
        var file = Assert.Single(Directory.GetFiles(folder, "orvo-*.png"));
        var image = PngImage.Load(file);
        Assert.Equal((540, 960), (image.Width, image.Height));
    }

    [Fact]
    public void The_back_key_closes_the_panel_and_then_ends_the_app()
    {
        var image = run.Screenshot("closed.png");
        var (x, y, width, height) = FirstSceneRun.TestPanel;
        Assert.Equal(0, image.Count(x, y, width, height, FirstSceneRun.Bytes(ToolkitScene.TestPanelColour), 20));
        Assert.Equal(0, run.Result.ExitCode);
        Assert.DoesNotContain("Screenshot saved: " + Path.Combine(run.Program.Folder, "after.png"), run.Result.Output);
    }
}
