/*
 * Checks the arithmetic that ties a LayoutRect's anchors, pivot, offsets and size to its node's
 * local position, and the conversion from screen points to local points. The tests build small
 * parent and child trees through UiTestEngine and read most results straight after a change,
 * without running a frame, so these values must not wait for a layout pass. The canvas test is the
 * exception: it runs frames for the scaler and the rotation to take effect.
 */
using System.Numerics;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;

namespace Orvo.Platform.Tests.UI;

public sealed class LayoutRectTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Parent 400 x 200 with its pivot at the centre; expected child rect in the parent's space: min x, min y, width, height.</summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, -50, -25, 100, 50)]     // centred, fixed size
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 50, -190, -80, 100, 50)]              // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 100, 50, 90, 30, 100, 50)]               // top-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, -200, -100, 400, 200)]             // stretched: fills the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -40, -190, -80, 380, 160)]          // stretched with a margin
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 0, 0, 60, -200, 40, 400, 60)]                 // a top bar stretched across
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 5, 0, 10, 0, -95, -100, 210, 200)]           // half-width column, pivot bottom-left
    public void Rectangle_follows_anchors_pivot_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float expectedX, float expectedY, float expectedWidth, float expectedHeight)
    {
        var ui = new UiTestEngine();
        var parent = ui.AddRect("Parent", null, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(400, 200));
        var child = ui.AddRect("Child", parent.Node, V(minX, minY), V(maxX, maxY), V(pivotX, pivotY), V(posX, posY), V(sizeX, sizeY));

        var rect = child.Rect;
        // Rect is measured from the child's own pivot and LocalPosition is that pivot in the
        // parent's space, so their sum is the corner in the parent's space. In the last row the
        // size is 0.5 * 400 + 10 = 210 and the corner -200 + 0.25 * 400 + 5 = -95.
        var min = new Vector2(child.Node.LocalPosition.X, child.Node.LocalPosition.Y) + rect.Min;
        Assert.Equal(new UiRect(expectedX, expectedY, expectedWidth, expectedHeight), new UiRect(min, rect.Size));
        Assert.Equal(-child.Pivot * rect.Size, rect.Min);
    }

    [Fact]
    public void Stretched_child_follows_a_parent_resize_and_keeps_its_offsets()
    {
        var ui = new UiTestEngine();
        var parent = ui.AddRect("Parent", null, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(400, 200));
        var child = ui.AddRect("Child", parent.Node, Vector2.Zero, Vector2.One, V(0.5f, 0.5f), Vector2.Zero, V(-20, -20));
        var grandChild = ui.AddRect("GrandChild", child.Node, V(1, 1), V(1, 1), V(1, 1), Vector2.Zero, V(10, 10));

        // With stretched anchors SizeDelta is added to the parent's size, so 600 - 20 = 580 and
        // 300 - 20 = 280, and the margin of 10 on each side stays.
        parent.SizeDelta = V(600, 300);

        Assert.Equal(V(580, 280), child.Rect.Size);
        Assert.Equal(V(10, 10), child.OffsetMin);
        Assert.Equal(V(-10, -10), child.OffsetMax);
        // The grandchild is pinned to the child's top-right corner, which lies half of 580 x 280
        // from the child's central pivot. The change has to travel down two levels.
        Assert.Equal(new Vector3(290, 140, 0), grandChild.Node.LocalPosition);
    }

    [Fact]
    public void Offsets_and_local_position_stay_consistent_with_anchored_position()
    {
        var ui = new UiTestEngine();
        var parent = ui.AddRect("Parent", null, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(400, 200));
        var child = ui.AddRect("Child", parent.Node, Vector2.Zero, Vector2.One, V(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        child.OffsetMin = V(10, 20);
        child.OffsetMax = V(-30, -40);
        // The offsets leave 400 - 10 - 30 = 360 by 200 - 20 - 40 = 140. Horizontally the child
        // runs from -190 to 170, so its centre, and with it the anchored position, is -10.
        Assert.Equal(V(360, 140), child.Rect.Size);
        Assert.Equal(V(-10, -10), child.AnchoredPosition);

        // Anchors and pivots are centred here, so anchored and local positions share one origin.
        // The anchored position has no Z, so setting it must keep the 7.
        child.Node.LocalPosition = new Vector3(50, 60, 7);
        Assert.Equal(V(50, 60), child.AnchoredPosition);
        child.AnchoredPosition = V(1, 2);
        Assert.Equal(new Vector3(1, 2, 7), child.Node.LocalPosition);
    }

    [Fact]
    public void Root_canvas_covers_the_screen_in_canvas_units_and_follows_a_rotation()
    {
        var ui = new UiTestEngine(1000, 2000);
        ui.CanvasNode.AddComponent<CanvasScaler>(s => s.ReferenceResolution = V(500, 1000));
        ui.RunFrames();
        var canvasRect = ui.Canvas.Rect;
        Assert.Equal(2f, ui.Canvas.ScaleFactor);
        Assert.Equal(V(500, 1000), canvasRect.Rect.Size);

        ui.Screen.RequestedOrientation = ScreenOrientation.LandscapeLeft;
        ui.RunFrames();
        // The node stands at the screen's centre in pixels, while its rectangle is in canvas
        // units, pixels divided by the scale factor.
        Assert.Equal(new Vector3(1000, 500, 0), ui.CanvasNode.LocalPosition);
        Assert.Equal(V(2000 / ui.Canvas.ScaleFactor, 1000 / ui.Canvas.ScaleFactor), canvasRect.Rect.Size);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 500, 1000)]
    [InlineData(0f, 0f, 200, 300)]
    [InlineData(1f, 0.25f, 999, 1)]
    public void Screen_points_convert_to_local_points_and_back(float pivotX, float pivotY, float screenX, float screenY)
    {
        var ui = new UiTestEngine();
        var parent = ui.AddRect("Parent", null, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(30, -40), V(400, 200));
        parent.Node.LocalScale = new Vector3(2, 2, 1);
        parent.Node.RotateLocal(Vector3.UnitZ, 30);
        var child = ui.AddRect("Child", parent.Node, Vector2.Zero, Vector2.One, V(pivotX, pivotY), Vector2.Zero, Vector2.Zero);

        // The point need not lie inside the rectangle: (999, 1) is far outside it and must still
        // convert.
        Assert.True(child.TryScreenPointToLocal(V(screenX, screenY), null, out var local));
        var back = child.Node.TransformPoint(new Vector3(local, 0));
        Assert.Equal(screenX, back.X, 2);
        Assert.Equal(screenY, back.Y, 2);
    }

    [Fact]
    public void Screen_point_conversion_fails_when_the_plane_is_seen_edge_on()
    {
        var ui = new UiTestEngine();
        var rect = ui.AddRect("Edge", null, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(100, 100));
        // Turned by 90 degrees about Y, the plane runs along the line of sight, so a screen point
        // meets it at no single place.
        rect.Node.RotateLocal(Vector3.UnitY, 90);
        Assert.False(rect.TryScreenPointToLocal(V(500, 1000), null, out _));
    }
}
