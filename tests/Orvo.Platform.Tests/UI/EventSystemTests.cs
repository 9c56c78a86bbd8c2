/*
 * Checks how scripted touches become pointer, click, drag and wheel events on UI nodes, and how
 * buttons, sliders and scroll views respond to them. A test builds a small tree, runs a frame to
 * lay it out, then changes the input and runs another frame, because input is only acted on when a
 * frame runs. Recorder components at the end write down the callbacks in order, so the tests can
 * compare whole sequences. One test builds its own engine around an input source that can lose a
 * finger, while the others use UiTestEngine.
 */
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
        // Anchors at opposite corners with a zero size stretch the cover over the whole screen. It
        // is added after the button and so lies on top of it, and it stays inactive until a test
        // wants it in the way.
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

        // The button covers 400 to 600 across and 900 to 1100 up, so the first tap lands on it and
        // the second misses.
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
        // Four pixels from the press is still within the threshold, so no drag may begin yet.
        ui.Input.Move(0, V(504, 1000));
        ui.RunFrames();
        Assert.Empty(drags.Calls);
        // Twenty pixels from the press passes the threshold. The same frame reports both the
        // beginning and the first drag, at 520, so that movement is not lost.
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
        // Alpha 0 makes the cover invisible, yet it still takes touches when BlocksInput is set:
        // only the two flags decide, not whether anything can be seen.
        cover.AddComponent<FadeGroup>(g => { g.BlocksInput = blocks; g.Interactable = interactable; g.Alpha = 0; });
        cover.SetActive(true);

        ui.Tap(V(500, 1000));

        Assert.Equal(expectedClicks, clicks);
        // The cover's own button is clicked only if the group both takes the touch and lets its
        // subtree respond; with only BlocksInput set, the touch is swallowed and neither button
        // hears it.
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
        // Touch indices are positions in the current list, not finger ids: once finger 0 is gone,
        // finger 1 moves up to index 0.
        Assert.Equal(V(900, 1900), watcher.Positions[0]);
    }

    [Fact]
    public void A_drag_moves_the_scroll_content_only_through_the_content_position_hook()
    {
        var ui = new UiTestEngine();
        var viewport = ui.AddRect("Viewport", null, V(0, 0), V(0, 0), V(0, 0), V(0, 0), V(400, 400));
        viewport.Node.AddComponent<ImageView>();
        viewport.Node.AddComponent<RectClip>();
        // Content hangs from the viewport's top edge, so scrolling down raises its anchored Y from
        // 0 up to the hidden height, 2000 - 400 = 1600.
        var content = ui.AddRect("Content", viewport.Node, V(0, 1), V(0, 1), V(0, 1), V(0, 0), V(400, 2000));
        var scroll = viewport.Node.AddComponent<HookedScrollView>(s => { s.Horizontal = false; s.Inertia = false; });
        scroll.Content = content;
        // The item fills the top 100 units, so the press at y = 350 lands on a button inside the
        // content, and the drag still has to reach the scroll view above it.
        var item = ui.AddRect("Item", content.Node, V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, 100));
        item.Node.AddComponent<Button>();
        item.Node.AddComponent<ImageView>();
        ui.RunFrames();

        ui.Input.Press(0, V(200, 350));
        ui.RunFrames();
        // The finger passes 370, 410 and 450. Content follows the whole way from the press at 350,
        // including the part spent reaching the threshold, which makes 100; the 10 pixels sideways
        // are ignored because Horizontal is off.
        for (var y = 370; y <= 450; y += 40)
        {
            ui.Input.Move(0, V(210, y));
            ui.RunFrames();
        }

        ui.Input.Release(0);
        ui.RunFrames(3);

        Assert.Equal(V(0, 100), content.AnchoredPosition);
        Assert.Equal(100, scroll.Moves[^1].Y);
        // The normalized position is 1 at the top and 0 at the bottom: 1 - 100 / 1600 = 0.9375.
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
        // The hook records a move before refusing it, so a longer list proves that the drag did
        // try to move the content and that only the hook held it still.
        Assert.True(scroll.Moves.Count > movesBefore);
        Assert.Equal(V(0, 100), content.AnchoredPosition);
        // Setting the position from code does not go through the hook: Frozen is still on, and yet
        // the content jumps to the bottom at 1600.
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
        // Pulling 200 pixels down from the top edge drags the content past its limit, into
        // negative Y. The range below demands that it moves, but by less than the finger does.
        ui.Input.Move(0, V(200, 100));
        ui.RunFrames();
        var pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -199, -1);
        ui.Input.Release(0);
        // Twenty frames give the spring time to settle; the result is then compared to one
        // decimal, since it may approach zero without reaching it exactly.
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

        // The slider runs from x = 100 to 900, so a press at 300 gives (300 - 100) / 800 = 0.25 at
        // once, before any movement.
        ui.Input.Press(0, V(300, 120));
        ui.RunFrames();
        Assert.Equal(0.25f, slider.Value);
        ui.Input.Move(0, V(500, 120));
        ui.RunFrames();
        // At y = 400 the finger is far above the slider's 100 to 150 band, but a held slider keeps
        // following x: (700 - 100) / 800 = 0.75.
        ui.Input.Move(0, V(700, 400));
        ui.RunFrames();
        Assert.Equal(0.75f, slider.Value);
        ui.Input.Release(0);
        ui.RunFrames();
        // This second press, on the right edge, sets the value to 1 and adds the second release.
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
        // The page lies flat at z = 10, so the 4 by 4 target covers world x from -2 to 2 and z
        // from 8 to 12, which the camera maps directly to screen x and y.
        var target = ui.AddRect("Target", page, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(4, 4));
        target.Node.AddComponent<ImageView>();
        var button = target.Node.AddComponent<Button>();
        var clicks = 0;
        button.Pressed += () => clicks++;
        ui.RunFrames();

        Assert.Equal(target.Node, ui.Ui.Events.HitTest(V(1, 11), out var camera));
        Assert.NotNull(camera);
        // Here x = 3 is past the target's edge at 2, so the ray meets the page's plane but no
        // view.
        Assert.Null(ui.Ui.Events.HitTest(V(3, 10), out _));
        ui.Tap(V(-1, 9));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_inside_a_node_that_stops_on_pointer_down_is_still_clicked()
    {
        var (ui, button, _) = ScreenWithButton();
        var pager = ui.CanvasNode.AddComponent<EventRecorder>();
        var clicks = 0;
        button.Pressed += () => clicks++;

        ui.Tap(V(500, 1000));

        Assert.Equal(1, clicks);
        // The press travels up to the canvas node's recorder, while the click stops at the button:
        // the recorder handles clicks too but hears none. Each event therefore finds its own
        // receiver.
        Assert.Equal(["down", "up"], pager.Calls);
    }

    /// <summary>A subtree whose fade group is not interactable takes no press, drag or wheel; interactable again, it takes them all.</summary>
    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "down", "up", "click", "down", "begin", "drag", "up", "end", "scroll" })]
    public void A_fade_group_that_is_not_interactable_blocks_every_pointer_event_to_its_subtree(bool interactable, string[] calls)
    {
        var ui = new UiTestEngine();
        var panel = ui.AddRect("Panel", null, Vector2.Zero, Vector2.One, V(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.Node.AddComponent<FadeGroup>(g => g.Interactable = interactable);
        var target = ui.AddRect("Target", panel.Node, V(0, 0), V(0, 0), V(0, 0), Vector2.Zero, V(400, 400));
        target.Node.AddComponent<ImageView>();
        var recorder = target.Node.AddComponent<EventRecorder>();
        ui.RunFrames();

        ui.Tap(V(100, 100));
        // This second press moves 100 pixels before it lifts, so it must give a drag and no second
        // click.
        ui.Input.Press(0, V(100, 100));
        ui.RunFrames();
        ui.Input.Move(0, V(200, 100));
        ui.RunFrames();
        ui.Input.Release(0);
        ui.RunFrames();
        ui.Input.Scroll(V(100, 100), V(0, 1));
        ui.RunFrames();

        // The node handles both press and drag here, so the drag does not cut the press short:
        // "up" comes only when the finger lifts, just before "end".
        Assert.Equal(calls, recorder.Calls);
    }

    /// <summary>Deactivated mid-drag and shown again before the finger lifts: the drag, and the slider's press, are over.</summary>
    [Fact]
    public void A_press_or_drag_whose_node_is_deactivated_is_cancelled()
    {
        var ui = new UiTestEngine();
        var dragged = ui.AddRect("Dragged", null, V(0, 0), V(0, 0), V(0, 0), Vector2.Zero, V(400, 400));
        dragged.Node.AddComponent<ImageView>();
        var recorder = dragged.Node.AddComponent<EventRecorder>();
        var sliderRect = ui.AddRect("Slider", null, V(0, 0), V(0, 0), V(0, 0), V(100, 1000), V(800, 50));
        sliderRect.Node.AddComponent<ImageView>();
        var slider = sliderRect.Node.AddComponent<Slider>();
        ui.RunFrames();

        ui.Input.Press(0, V(100, 100));
        ui.Input.Press(1, V(300, 1020));
        ui.RunFrames();
        ui.Input.Move(0, V(200, 100));
        ui.RunFrames();
        Assert.Equal(0.25f, slider.Value);
        // Both nodes are hidden for a whole frame and shown again while the fingers are still
        // down, so a press that merely paused would carry on from here.
        foreach (var node in new[] { dragged.Node, sliderRect.Node }) node.SetActive(false);
        ui.RunFrames();
        foreach (var node in new[] { dragged.Node, sliderRect.Node }) node.SetActive(true);
        ui.Input.Move(0, V(300, 100));
        // Had the slider's press survived, this move would set it to (700 - 100) / 800 = 0.75; the
        // value must stay at 0.25.
        ui.Input.Move(1, V(700, 1020));
        ui.RunFrames();
        ui.Input.Release(0);
        ui.Input.Release(1);
        ui.RunFrames();

        // Cancelling is silent for the recorder: it gets neither "up" nor "end", so a handler
        // cannot count on them to clean up after being deactivated.
        Assert.Equal(["down", "begin", "drag"], recorder.Calls);
        Assert.False(slider.IsPressed);
        Assert.Equal(0.25f, slider.Value);
        Assert.Empty(ui.Ui.Events.Presses);
    }

    [Fact]
    public void A_drag_that_takes_over_a_press_releases_the_pressed_node_at_once_and_never_clicks_it()
    {
        var ui = new UiTestEngine();
        var viewport = ui.AddRect("Viewport", null, V(0, 0), V(0, 0), V(0, 0), Vector2.Zero, V(400, 400));
        viewport.Node.AddComponent<ImageView>();
        var scroll = viewport.Node.AddComponent<ScrollView>();
        scroll.Content = ui.AddRect("Content", viewport.Node, V(0, 1), V(0, 1), V(0, 1), Vector2.Zero, V(400, 2000));
        var row = ui.AddRect("Row", scroll.Content.Node, V(0, 1), V(0, 1), V(0, 1), Vector2.Zero, V(400, 400));
        row.Node.AddComponent<ImageView>();
        // The row handles presses but not drags, so the drag goes to the scroll view above it, and
        // the two events have different receivers.
        var pressed = row.Node.AddComponent<PressRecorder>();
        var clicks = 0;
        row.Node.AddComponent<Button>().Pressed += () => clicks++;
        ui.RunFrames();

        ui.Input.Press(0, V(100, 100));
        ui.RunFrames();
        // Fifty pixels start the scroll view's drag, and the row gets its "up" in that same frame,
        // while the finger is still down.
        ui.Input.Move(0, V(100, 150));
        ui.RunFrames();
        Assert.Equal(["down", "up"], pressed.Calls);
        // The finger returns to where it was pressed and lifts over the row, which would look like
        // a click if the takeover were not remembered; nor may a second "up" arrive.
        ui.Input.Move(0, V(100, 100));
        ui.RunFrames();
        ui.Input.Release(0);
        ui.RunFrames();

        Assert.Equal(["down", "up"], pressed.Calls);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_finger_the_input_stops_reporting_is_released_without_a_click()
    {
        var input = new VanishingInput();
        // The engine is put together by hand here so that it can be given this input source.
        var engine = new Engine(new FixedStepClock(0.125), new PlatformServices { Input = input, Screen = new Orvo.Platform.Devices.HeadlessScreen(1000, 2000) });
        var ui = UiSystem.Install(engine);
        var root = engine.LoadScene(new Node("Scene"));
        var canvas = new Node("Canvas");
        canvas.SetParent(root);
        canvas.AddComponent<Canvas>();
        var rect = new Node("Button");
        rect.SetParent(canvas);
        rect.AddComponent<LayoutRect>(r => r.SetSizeAndPosition(V(1000, 2000), Vector2.Zero));
        rect.AddComponent<ImageView>();
        var recorder = rect.AddComponent<PressRecorder>();
        var clicks = 0;
        rect.AddComponent<Button>().Pressed += () => clicks++;
        engine.RunFrame();

        input.Inner.Press(0, V(500, 1000));
        engine.RunFrame();
        // From the next frame on, finger 0 is simply missing from the touch list, with no final
        // touch to announce its release. The event system has to notice the absence and end the
        // press itself.
        input.Hidden.Add(0);
        engine.RunFrame();
        Assert.Empty(ui.Events.Presses);
        // The real release stays hidden as well, so it must not add another "up" or a late click.
        input.Inner.Release(0);
        engine.RunFrame();

        Assert.Equal(["down", "up"], recorder.Calls);
        Assert.Equal(0, clicks);
    }

    /// <summary>Scripted input that can stop reporting a finger, as a touch screen may when a finger leaves it.</summary>
    private sealed class VanishingInput : Orvo.Platform.Devices.IInput
    {
        private readonly List<Orvo.Platform.Devices.Touch> _touches = [];

        public Orvo.Platform.Devices.ScriptedInput Inner { get; } = new();

        public HashSet<int> Hidden { get; } = [];

        public int TouchCount => _touches.Count;

        public bool PointerDown => Inner.PointerDown;

        public bool PointerHeld => Inner.PointerHeld;

        public bool PointerUp => Inner.PointerUp;

        public Vector2 PointerPosition => Inner.PointerPosition;

        public Vector2 ScrollDelta => Inner.ScrollDelta;

        public bool BackKeyDown => Inner.BackKeyDown;

        public string TypedText => Inner.TypedText;

        public Orvo.Platform.Devices.Touch GetTouch(int index) => _touches[index];

        /// <summary>
        /// Inner has to advance first, since the visible touches are copied from its new state. The
        /// copy holds for the whole frame, so TouchCount and GetTouch agree, and a change to Hidden
        /// takes effect only at the next call. Hiding a finger leaves the Pointer properties
        /// untouched, as they pass straight through to Inner.
        /// </summary>
        public void BeginFrame()
        {
            Inner.BeginFrame();
            _touches.Clear();
            for (var i = 0; i < Inner.TouchCount; i++)
                if (!Hidden.Contains(Inner.GetTouch(i).FingerId)) _touches.Add(Inner.GetTouch(i));
        }
    }

    /// <summary>Looks straight down (−y) from above; screen x is world x and screen y is world z.</summary>
    private sealed class TopDownCamera : IScreenRayProvider
    {
        /// <summary>
        /// The ray starts 100 units up and points down, so screen point (1, 11) gives a ray that
        /// meets the ground plane at x = 1, z = 11.
        /// </summary>
        public ScreenRay ScreenPointToRay(Vector2 screenPoint) => new(new Vector3(screenPoint.X, 100, screenPoint.Y), -Vector3.UnitY);
    }

    private sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Calls { get; } = [];

        public void OnBeginDrag(PointerEvent pointer) => Calls.Add("begin");

        public void OnDrag(PointerEvent pointer) => Calls.Add($"drag {pointer.Position.X}");

        public void OnEndDrag(PointerEvent pointer) => Calls.Add("end");
    }

    /// <summary>Every pointer, drag and wheel event the node hears.</summary>
    private sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public List<string> Calls { get; } = [];

        public void OnPointerDown(PointerEvent pointer) => Calls.Add("down");

        public void OnPointerUp(PointerEvent pointer) => Calls.Add("up");

        public void OnPointerClick(PointerEvent pointer) => Calls.Add("click");

        public void OnBeginDrag(PointerEvent pointer) => Calls.Add("begin");

        public void OnDrag(PointerEvent pointer) => Calls.Add("drag");

        public void OnEndDrag(PointerEvent pointer) => Calls.Add("end");

        public void OnScroll(ScrollEvent scroll) => Calls.Add("scroll");
    }

    private sealed class PressRecorder : Component, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Calls { get; } = [];

        public void OnPointerDown(PointerEvent pointer) => Calls.Add("down");

        public void OnPointerUp(PointerEvent pointer) => Calls.Add("up");
    }

    private sealed class TouchWatcher : Component
    {
        public int Count { get; private set; }

        public List<Vector2> Positions { get; } = [];

        protected internal override void Update()
        {
            var input = Engine.Services.Input;
            Count = input.TouchCount;
            // Cleared on each update, so the list describes the latest frame only and has Count
            // entries.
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
            // Recorded before the Frozen check, so refused moves are listed too.
            Moves.Add(position);
            if (!Frozen) base.SetContentAnchoredPosition(position);
        }
    }

    private sealed class CountingSlider : Slider
    {
        public int Releases { get; private set; }

        public override void OnPointerUp(PointerEvent pointer)
        {
            // The slider finishes its own release first, so the count rises only after that has
            // succeeded.
            base.OnPointerUp(pointer);
            Releases++;
        }
    }
}
