/*
 * Checks the flat list of draw commands that the UI system builds from a tree of views. Each test
 * lays out rectangles through UiTestEngine, runs a frame so that layout and the list are up to
 * date, and then compares the commands with coordinates worked out by hand. Covered are order,
 * alpha, clipping, line breaking and the order of canvases. The touch test also questions the
 * event system at many points, so that drawing and hit testing must agree on the same clip.
 */
using System.Numerics;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Drawing;
using Orvo.Platform.UI.Views;

namespace Orvo.Platform.Tests.UI;

public sealed class DrawListTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void Views_are_listed_in_drawing_order_in_screen_pixels_with_fade_alpha_multiplied()
    {
        var ui = new UiTestEngine(1000, 2000);
        var panel = ui.AddRect("Panel", null, V(0, 0), V(0, 0), V(0, 0), V(100, 200), V(300, 400));
        panel.Node.AddComponent<ImageView>(i => i.Color = new UiColor(1, 0, 0, 0.5f));
        panel.Node.AddComponent<FadeGroup>(g => g.Alpha = 0.5f);
        var texture = new Texture(4, 2);
        var picture = ui.AddRect("Picture", panel.Node, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(10, 10));
        // The UV rectangle selects the left half of the texture; the command must carry it
        // unchanged, whatever size the picture has on screen.
        picture.Node.AddComponent<RawImageView>(r => { r.Texture = texture; r.UvRect = new UiRect(0, 0, 0.5f, 1); });
        // Scaling works about the centre pivot. The panel spans (100, 200) to (400, 600), so its
        // centre is (250, 400), and the 10-unit picture doubled to 20 reaches 10 units each way:
        // (240, 390) to (260, 410).
        picture.Node.LocalScale = new Vector3(2, 2, 1);

        ui.RunFrames();

        var canvas = Assert.Single(ui.Ui.DrawList.Canvases);
        var commands = ui.Ui.DrawList.CommandsOf(canvas);
        Assert.Equal(2, commands.Length);
        Assert.Equal(new Vector3(100, 200, 0), commands[0].BottomLeft);
        Assert.Equal(new Vector3(400, 600, 0), commands[0].TopRight);
        Assert.Null(commands[0].Texture);
        // The view's own alpha of 0.5 times the group's 0.5 gives 0.25. The picture below has an
        // opaque colour and inherits only the group's 0.5.
        Assert.Equal(0.25f, commands[0].Color.A);
        Assert.Same(texture, commands[1].Texture);
        Assert.Equal(new Vector3(240, 390, 0), commands[1].BottomLeft);
        Assert.Equal(new Vector3(260, 410, 0), commands[1].TopRight);
        Assert.Equal(new UiRect(0, 0, 0.5f, 1), commands[1].Uv);
        Assert.Equal(0.5f, commands[1].Color.A);
    }

    /// <summary>
    /// A clip turned by 45° (drawn as its axis-aligned bounds), and two clips nested across each other
    /// (drawn as their intersection): a picture under them takes a touch exactly where it is drawn.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clips_take_touches_exactly_where_they_let_drawing_through(bool rotated)
    {
        var ui = new UiTestEngine(1000, 2000);
        LayoutRect clip;
        if (rotated)
        {
            // Turned by 45° about its centre, the 200-unit square has a half diagonal of about
            // 141, so its bounds run from roughly (359, 859) to (641, 1141).
            clip = ui.AddRect("Window", null, V(0, 0), V(0, 0), V(0.5f, 0.5f), V(500, 1000), V(200, 200));
            clip.Node.RotateLocal(Vector3.UnitZ, 45);
        }
        else
        {
            // Outer covers (300, 800) to (700, 1200) and Inner (500, 1000) to (900, 1400), which
            // leaves the 200 by 200 overlap at (500, 1000).
            var outer = ui.AddRect("Outer", null, V(0, 0), V(0, 0), V(0, 0), V(300, 800), V(400, 400));
            outer.Node.AddComponent<RectClip>();
            clip = ui.AddRect("Inner", outer.Node, V(0, 0), V(0, 0), V(0, 0), V(200, 200), V(400, 400));
        }

        clip.Node.AddComponent<RectClip>();
        // The picture is large enough to lie under each sampled point in both cases, even when it
        // turns with its parent, so only the clips can decide whether a point is hit.
        var picture = ui.AddRect("Picture", clip.Node, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(1000, 1000));
        picture.Node.AddComponent<ImageView>();
        ui.RunFrames();

        var commands = ui.Ui.DrawList.Commands.ToArray();
        // The last pushed clip is the innermost one and already holds the intersection with the
        // clips around it, so it alone tells what is drawn.
        var drawn = commands.Last(c => c.Kind == DrawCommandKind.PushClip).Clip;
        if (!rotated) Assert.Equal(new UiRect(500, 1000, 200, 200), drawn);
        var disagreements = new List<Vector2>();
        // Samples sit 25 units apart and end in .5, which keeps them off the whole-number edges of
        // the nested clips, where inclusive and exclusive comparisons could differ.
        for (var x = 212.5f; x < 800; x += 25)
        for (var y = 712.5f; y < 1300; y += 25)
        {
            var point = V(x, y);
            var hit = ui.Ui.Events.HitTest(point, out _) == picture.Node;
            if (hit != drawn.Contains(point)) disagreements.Add(point);
        }

        Assert.Empty(disagreements);
    }

    [Fact]
    public void Clips_nest_and_drop_what_lies_wholly_outside()
    {
        var ui = new UiTestEngine();
        var viewport = ui.AddRect("Viewport", null, V(0, 0), V(0, 0), V(0, 0), V(0, 0), V(100, 100));
        viewport.Node.AddComponent<RectClip>();
        // Inside reaches from 50 to 150 and is only partly cut by the viewport, so it keeps its
        // quad. Outside starts at x = 150, beyond the clip's edge at 100, and must leave no
        // command.
        var inside = ui.AddRect("Inside", viewport.Node, V(0, 0), V(0, 0), V(0, 0), V(50, 50), V(100, 100));
        inside.Node.AddComponent<ImageView>();
        var outside = ui.AddRect("Outside", viewport.Node, V(0, 0), V(0, 0), V(0, 0), V(150, 0), V(10, 10));
        outside.Node.AddComponent<ImageView>();

        ui.RunFrames();

        var kinds = ui.Ui.DrawList.Commands.ToArray().Select(c => c.Kind);
        Assert.Equal([DrawCommandKind.PushClip, DrawCommandKind.Quad, DrawCommandKind.PopClip], kinds);
        Assert.Equal(new UiRect(0, 0, 100, 100), ui.Ui.DrawList.Commands[0].Clip);
        // After the pop no clip is in force, so later commands would be drawn unclipped.
        Assert.False(ui.Ui.DrawList.Commands[2].HasClip);
    }

    [Fact]
    public void Text_is_broken_into_aligned_lines_by_the_text_measurer()
    {
        var ui = new UiTestEngine();
        var rect = ui.AddRect("Label", null, V(0, 0), V(0, 0), V(0, 0), V(0, 0), V(100, 100));
        rect.Node.AddComponent<TextView>(t =>
        {
            t.Text = "aaaa bbbb cc";
            t.FontSize = 20;   // 10 units a character in the headless font: 100 units hold 10 characters
            t.Alignment = TextAnchor.UpperRight;
        });

        ui.RunFrames();

        var lines = ui.Ui.DrawList.Commands.ToArray();
        Assert.Equal(["aaaa bbbb", "cc"], lines.Select(l => l.Text));
        // Nine characters take 90 units, so right alignment starts the first line at 100 - 90 =
        // 10, and "cc" starts at 100 - 20 = 80. Each line is 24 units high, counted down from the
        // top: 100 - 24 = 76, then 52.
        Assert.Equal(new Vector3(10, 76, 0), lines[0].BottomLeft);
        Assert.Equal(new Vector3(80, 52, 0), lines[1].BottomLeft);
        Assert.Equal(20, lines[0].FontSize);
    }

    [Fact]
    public void Disabled_canvases_and_inactive_nodes_draw_nothing_and_world_canvases_come_first()
    {
        var ui = new UiTestEngine();
        ui.AddRect("Hidden", null, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0)).Node.AddComponent<ImageView>().Node.SetActive(false);
        var worldNode = new Orvo.Platform.Core.Node("World");
        worldNode.SetParent(ui.Root);
        var world = worldNode.AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
        worldNode.AddComponent<ImageView>();
        worldNode.LocalPosition = new Vector3(0, 0, 5);

        ui.RunFrames();
        Assert.Equal([CanvasRenderMode.WorldSpace, CanvasRenderMode.ScreenSpaceOverlay], ui.Ui.DrawList.Canvases.Select(c => c.RenderMode));
        // Coordinates of a world canvas are local to it: the rectangle is centred on the node's
        // origin, and the node's own position shows up only in the CanvasToWorld translation.
        Assert.Equal(new Vector3(-50, -50, 0), ui.Ui.DrawList.Commands[0].BottomLeft);
        Assert.Equal(5, ui.Ui.DrawList.Canvases[0].CanvasToWorld.M43);
        // The overlay canvas is still listed although its one view is inactive; it just has no
        // commands. Disabling a canvas, as below, removes it from the list.
        Assert.Equal(0, ui.Ui.DrawList.Canvases[1].Count);

        world.Enabled = false;
        ui.RunFrames();
        Assert.Single(ui.Ui.DrawList.Canvases);
    }
}
