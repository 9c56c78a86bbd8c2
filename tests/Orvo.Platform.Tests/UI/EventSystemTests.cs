using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Events;
using Orvo.Platform.UI.Views;

namespace Orvo.Platform.Tests.UI;

public sealed class EventSystemTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A full-screen panel (below) and a 200 x 200 button centred on (500, 1000).</summary>
    private static (UiTestEngine Ui, Button Button, Node Cover) ScreenWithButton()
    {
        var ui = new UiTestEngine();
        var rect = ui.AddRect("Button", null, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(200, 200));
        rect.Node.AddComponent<ImageView>();
        var button = rect.Node.AddComponent<Button>();
        var cover = ui.AddRect("Cover", null, Vector2.Zero, Vector2.One, V(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Node;
        cover.AddComponent<ImageView>();
        cover.SetActive(false);
        ui.RunFrames();
        return (ui, button, cover);
    }

    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_once()
    {
        var (ui, button, _) = ScreenWithButton();
        var clicks = 0;
        button.Pressed += () => clicks++;

        ui.Tap(V(510, 990));
        ui.Tap(V(50, 50));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_that_moves_past_the_threshold_drags_instead_of_clicking()
    {
        var (ui, button, _) = ScreenWithButton();
        var drags = button.Node.AddComponent<DragRecorder>();
        var clicks = 0;
        button.Pressed += () => clicks++;

        ui.Input.Press(0, V(500, 1000));
        ui.RunFrames();
        ui.Input.Move(0, V(504, 1000));
        ui.RunFrames();
        Assert.Empty(drags.Calls);
        ui.Input.Move(0, V(520, 1000));
        ui.RunFrames();
        ui.Input.Move(0, V(530, 1000));
        ui.RunFrames();
        ui.Input.Release(0);
        ui.RunFrames();

        Assert.Equal(0, clicks);
        Assert.Equal(["begin", "drag 520", "drag 530", "end"], drags.Calls);
    }

    [Theory]
    [InlineData(false, true, 1)]    // the group lets touches through: the button below is clicked
    [InlineData(true, false, 0)]    // blocks but not interactable: nothing is clicked
    [InlineData(true, true, 0)]     // an ordinary cover takes the touch
    public void Fade_groups_decide_whether_touches_reach_what_lies_below(bool blocks, bool interactable, int expectedClicks)
    {
        var (ui, button, cover) = ScreenWithButton();
        var clicks = 0;
        button.Pressed += () => clicks++;
        var coverButtonClicks = 0;
        cover.AddComponent<Button>().Pressed += () => coverButtonClicks++;
        cover.AddComponent<FadeGroup>(g => { g.BlocksInput = blocks; g.Interactable = interactable; g.Alpha = 0; });
        cover.SetActive(true);

        ui.Tap(V(500, 1000));

        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(blocks && interactable ? 1 : 0, coverButtonClicks);
    }

    [Fact]
    public void Two_touches_are_both_visible_and_followed_separately()
    {
        var (ui, _, _) = ScreenWithButton();
        var watcher = ui.Root.AddComponent<TouchWatcher>();

        ui.Input.Press(0, V(100, 100));
        ui.Input.Press(1, V(900, 1900));
        ui.RunFrames();

        Assert.Equal(2, watcher.Count);
        Assert.Equal([V(100, 100), V(900, 1900)], watcher.Positions);
        Assert.Equal(2, ui.Ui.Events.Presses.Count);
        ui.Input.Release(0);
        ui.RunFrames(2);
        Assert.Equal(1, watcher.Count);
        Assert.Equal(V(900, 1900), watcher.Positions[0]);
    }

    [Fact]
    public void A_drag_moves_the_scroll_content_only_through_the_content_position_hook()
    {
        var ui = new UiTestEngine();
        var viewport = ui.AddRect("Viewport", null, V(0, 0), V(0, 0), V(0, 0), V(0, 0), V(400, 400));
        viewport.Node.AddComponent<ImageView>();
        viewport.Node.AddComponent<RectClip>();
        var content = ui.AddRect("Content", viewport.Node, V(0, 1), V(0, 1), V(0, 1), V(0, 0), V(400, 2000));
        var scroll = viewport.Node.AddComponent<HookedScrollView>(s => { s.Horizontal = false; s.Inertia = false; });
        scroll.Content = content;
        var item = ui.AddRect("Item", content.Node, V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, 100));
        item.Node.AddComponent<Button>();
        item.Node.AddComponent<ImageView>();
        ui.RunFrames();

        ui.Input.Press(0, V(200, 350));
        ui.RunFrames();
        for (var y = 370; y <= 450; y += 40)
        {
            ui.Input.Move(0, V(210, y));
            ui.RunFrames();
        }

        ui.Input.Release(0);
        ui.RunFrames(3);

        Assert.Equal(V(0, 100), content.AnchoredPosition);
        Assert.Equal(100, scroll.Moves[^1].Y);
        Assert.Equal(1f - 100f / 1600f, scroll.VerticalNormalizedPosition, 3);

        // With the hook refusing every move, neither the drag nor the glide after it moves the content.
        scroll.Frozen = true;
        scroll.Inertia = true;
        var movesBefore = scroll.Moves.Count;
        ui.Input.Press(0, V(200, 350));
        ui.RunFrames();
        ui.Input.Move(0, V(200, 500));
        ui.RunFrames();
        ui.Input.Release(0);
        ui.RunFrames(3);
        Assert.True(scroll.Moves.Count > movesBefore);
        Assert.Equal(V(0, 100), content.AnchoredPosition);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(V(0, 1600), content.AnchoredPosition);
    }

    [Fact]
    public void Elastic_content_pulled_past_an_edge_springs_back()
    {
        var ui = new UiTestEngine();
        var viewport = ui.AddRect("Viewport", null, V(0, 0), V(0, 0), V(0, 0), V(0, 0), V(400, 400));
        viewport.Node.AddComponent<ImageView>();
        var content = ui.AddRect("Content", viewport.Node, V(0, 1), V(0, 1), V(0, 1), V(0, 0), V(400, 2000));
        var scroll = viewport.Node.AddComponent<ScrollView>(s => s.Horizontal = false);
        scroll.Content = content;
        ui.RunFrames();

        ui.Input.Press(0, V(200, 300));
        ui.RunFrames();
        ui.Input.Move(0, V(200, 100));
        ui.RunFrames();
        var pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -199, -1);
        ui.Input.Release(0);
        ui.RunFrames(20);

        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_slider_follows_the_finger_and_its_release_hook_runs_once_per_press()
    {
        var ui = new UiTestEngine();
        var rect = ui.AddRect("Slider", null, V(0, 0), V(0, 0), V(0, 0), V(100, 100), V(800, 50));
        rect.Node.AddComponent<ImageView>();
        var slider = rect.Node.AddComponent<CountingSlider>();

        ui.Input.Press(0, V(300, 120));
        ui.RunFrames();
        Assert.Equal(0.25f, slider.Value);
        ui.Input.Move(0, V(500, 120));
        ui.RunFrames();
        ui.Input.Move(0, V(700, 400));
        ui.RunFrames();
        Assert.Equal(0.75f, slider.Value);
        ui.Input.Release(0);
        ui.RunFrames();
        ui.Tap(V(900, 120));

        Assert.Equal(2, slider.Releases);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void World_space_canvases_are_hit_through_the_camera_ray()
    {
        var ui = new UiTestEngine();
        var page = new Node("Page");
        page.SetParent(ui.Root);
        page.LocalPosition = new Vector3(0, 0, 10);
        page.RotateLocal(Vector3.UnitX, 90);   // lying flat, facing up (+y)
        page.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.WorldCamera = new TopDownCamera();
        });
        var target = ui.AddRect("Target", page, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(4, 4));
        target.Node.AddComponent<ImageView>();
        var button = target.Node.AddComponent<Button>();
        var clicks = 0;
        button.Pressed += () => clicks++;
        ui.RunFrames();

        Assert.Equal(target.Node, ui.Ui.Events.HitTest(V(1, 11), out var camera));
        Assert.NotNull(camera);
        Assert.Null(ui.Ui.Events.HitTest(V(3, 10), out _));
        ui.Tap(V(-1, 9));
        Assert.Equal(1, clicks);
    }

    /// <summary>Looks straight down (−y) from above; screen x is world x and screen y is world z.</summary>
    private sealed class TopDownCamera : IScreenRayProvider
    {
        public ScreenRay ScreenPointToRay(Vector2 screenPoint) => new(new Vector3(screenPoint.X, 100, screenPoint.Y), -Vector3.UnitY);
    }

    private sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Calls { get; } = [];

        public void OnBeginDrag(PointerEvent pointer) => Calls.Add("begin");

        public void OnDrag(PointerEvent pointer) => Calls.Add($"drag {pointer.Position.X}");

        public void OnEndDrag(PointerEvent pointer) => Calls.Add("end");
    }

    private sealed class TouchWatcher : Component
    {
        public int Count { get; private set; }

        public List<Vector2> Positions { get; } = [];

        protected internal override void Update()
        {
            var input = Engine.Services.Input;
            Count = input.TouchCount;
            Positions.Clear();
            for (var i = 0; i < Count; i++) Positions.Add(input.GetTouch(i).Position);
        }
    }

    private sealed class HookedScrollView : ScrollView
    {
        public List<Vector2> Moves { get; } = [];

        public bool Frozen { get; set; }

        protected override void SetContentAnchoredPosition(Vector2 position)
        {
            Moves.Add(position);
            if (!Frozen) base.SetContentAnchoredPosition(position);
        }
    }

    private sealed class CountingSlider : Slider
    {
        public int Releases { get; private set; }

        public override void OnPointerUp(PointerEvent pointer)
        {
            base.OnPointerUp(pointer);
            Releases++;
        }
    }
}
