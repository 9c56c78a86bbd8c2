using System.Numerics;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Views;

namespace Orvo.Platform.Tests.UI;

public sealed class ScrollViewTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// A 400 x 400 viewport in the screen's lower-left corner over content of 2000 x 2000 pinned to its
    /// top-left corner, with a button on the first row; no inertia, so the content stays where it is put.
    /// </summary>
    private static (UiTestEngine Ui, ScrollView Scroll, LayoutRect Content) List(bool horizontal = false, bool vertical = true)
    {
        var ui = new UiTestEngine();
        var viewport = ui.AddRect("Viewport", null, V(0, 0), V(0, 0), V(0, 0), V(0, 0), V(400, 400));
        viewport.Node.AddComponent<ImageView>();
        viewport.Node.AddComponent<RectClip>();
        var content = ui.AddRect("Content", viewport.Node, V(0, 1), V(0, 1), V(0, 1), V(0, 0), V(2000, 2000));
        var scroll = viewport.Node.AddComponent<ScrollView>(s =>
        {
            s.Horizontal = horizontal;
            s.Vertical = vertical;
            s.Inertia = false;
        });
        scroll.Content = content;
        var row = ui.AddRect("Row", content.Node, V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, 100));
        row.Node.AddComponent<ImageView>();
        row.Node.AddComponent<Button>();
        ui.RunFrames();
        return (ui, scroll, content);
    }

    private static void Move(UiTestEngine ui, int finger, Vector2 to)
    {
        ui.Input.Move(finger, to);
        ui.RunFrames();
    }

    [Fact]
    public void The_first_finger_owns_the_drag_and_a_second_finger_neither_moves_nor_ends_it()
    {
        var (ui, scroll, content) = List();
        ui.Input.Press(0, V(200, 100));
        ui.RunFrames();
        Move(ui, 0, V(200, 150));
        Move(ui, 0, V(200, 200));
        Assert.Equal(100, content.AnchoredPosition.Y);

        // A second finger comes down and moves (as in a pinch), then lifts.
        ui.Input.Press(1, V(300, 300));
        ui.RunFrames();
        Move(ui, 1, V(300, 350));
        Move(ui, 1, V(300, 380));
        Assert.Equal(100, content.AnchoredPosition.Y);
        ui.Input.Release(1);
        ui.RunFrames();
        Assert.True(scroll.IsDragging);

        // The first finger still drags, from where it was.
        Move(ui, 0, V(200, 250));
        Assert.Equal(150, content.AnchoredPosition.Y);
        ui.Input.Release(0);
        ui.RunFrames();
        Assert.False(scroll.IsDragging);
    }

    /// <summary>Wheel notches (y away from the user, x to the right) at 50 units each, never past the edges.</summary>
    [Theory]
    [InlineData(false, true, 0, -1, 0, 50)]       // a list: towards the user shows lower rows
    [InlineData(false, true, 0, -100, 0, 1600)]   // ... as far as the last one
    [InlineData(false, true, 0, 1, 0, 0)]         // away from the user at the top: stays
    [InlineData(false, true, 1, 0, 0, 50)]        // a sideways turn scrolls a list that only moves up and down
    [InlineData(true, false, 0, -2, -100, 0)]     // a row of pages: the wheel shows the pages further right
    [InlineData(true, false, -1, 0, 0, 0)]        // ... and stops at the first page
    [InlineData(true, true, 1, -1, -50, 50)]      // both axes at once
    public void The_scroll_wheel_moves_the_content_by_whole_notches_within_its_edges(bool horizontal, bool vertical, float dx, float dy, float x, float y)
    {
        var (ui, _, content) = List(horizontal, vertical);

        ui.Input.Scroll(V(200, 350), V(dx, dy));   // over the button on the first row
        ui.RunFrames();

        Assert.Equal(V(x, y), content.AnchoredPosition);
    }

    [Fact]
    public void The_wheel_reaches_only_the_view_under_the_pointer_and_not_while_a_finger_drags_it()
    {
        var (ui, _, content) = List();
        ui.Input.Scroll(V(600, 350), V(0, -1));
        ui.RunFrames();
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);

        ui.Input.Press(0, V(200, 100));
        ui.RunFrames();
        Move(ui, 0, V(200, 150));
        ui.Input.Scroll(V(200, 150), V(0, -4));
        Move(ui, 0, V(200, 200));
        Assert.Equal(100, content.AnchoredPosition.Y);
    }

    /// <summary>The first row (100 high) scrolled up by 50 still shows its lower half; scrolled by 200 it lies above the clip.</summary>
    [Theory]
    [InlineData(1, 375, 1)]
    [InlineData(4, 550, 0)]
    [InlineData(4, 375, 0)]
    public void Rows_scrolled_out_of_the_clipped_view_take_no_taps(int notches, float tapY, int clicks)
    {
        var (ui, _, content) = List();
        var clicked = 0;
        content.Node.Children[0].GetComponent<Button>()!.Pressed += () => clicked++;
        ui.Input.Scroll(V(200, 200), V(0, -notches));
        ui.RunFrames();

        ui.Tap(V(200, tapY));

        Assert.Equal(clicks, clicked);
    }

    /// <summary>Pulled either way, content shorter than the view comes back to where its pivot (the top) rests.</summary>
    [Theory]
    [InlineData(150)]
    [InlineData(-150)]
    public void Content_smaller_than_the_view_springs_back_to_its_resting_place(float pull)
    {
        var (ui, scroll, content) = List();
        scroll.MovementType = ScrollMovement.Elastic;
        content.SizeDelta = V(400, 100);
        ui.RunFrames();

        ui.Input.Press(0, V(200, 200));
        ui.RunFrames();
        Move(ui, 0, V(200, 200 + pull / 2));
        Move(ui, 0, V(200, 200 + pull));
        Assert.NotEqual(0, content.AnchoredPosition.Y);
        ui.Input.Release(0);
        ui.RunFrames(30);

        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void After_a_quick_release_the_content_glides_on_ever_slower_and_stops()
    {
        var (ui, scroll, content) = List();
        scroll.Inertia = true;
        ui.Input.Press(0, V(200, 100));
        ui.RunFrames();
        for (var y = 150; y <= 300; y += 50) Move(ui, 0, V(200, y));
        ui.Input.Release(0);
        ui.RunFrames();
        var released = content.AnchoredPosition.Y;

        var steps = new List<float>();
        for (var frame = 0; frame < 40; frame++)
        {
            var before = content.AnchoredPosition.Y;
            ui.RunFrames();
            steps.Add(content.AnchoredPosition.Y - before);
        }

        Assert.True(content.AnchoredPosition.Y > released + 100);
        Assert.All(steps, step => Assert.True(step >= 0));
        Assert.True(steps.Zip(steps.Skip(1)).All(pair => pair.Second <= pair.First));
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    /// <summary>Clamped content stops at either edge while the finger pulls on past it.</summary>
    [Theory]
    [InlineData(1f, -200, 0)]
    [InlineData(0f, 200, 1600)]
    public void Clamped_content_never_goes_past_its_edges(float normalizedStart, float pull, float held)
    {
        var (ui, scroll, content) = List();
        scroll.MovementType = ScrollMovement.Clamped;
        scroll.VerticalNormalizedPosition = normalizedStart;
        ui.RunFrames();

        ui.Input.Press(0, V(200, 200));
        ui.RunFrames();
        var seen = new List<float>();
        for (var step = 1; step <= 4; step++)
        {
            Move(ui, 0, V(200, 200 + pull * step / 4));
            seen.Add(content.AnchoredPosition.Y);
        }

        ui.Input.Release(0);
        ui.RunFrames(5);

        Assert.All(seen, y => Assert.Equal(held, y, 3));
        Assert.Equal(held, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_view_hidden_during_a_drag_forgets_it_and_springs_back_when_shown_again()
    {
        var (ui, scroll, content) = List();
        scroll.MovementType = ScrollMovement.Elastic;
        ui.Input.Press(0, V(200, 300));
        ui.RunFrames();
        Move(ui, 0, V(200, 200));   // pulls the content down past its top edge
        Assert.True(content.AnchoredPosition.Y < 0);
        scroll.Node.SetActive(false);
        ui.Input.Release(0);
        ui.RunFrames();

        scroll.Node.SetActive(true);
        ui.RunFrames(20);

        Assert.False(scroll.IsDragging);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }
}
