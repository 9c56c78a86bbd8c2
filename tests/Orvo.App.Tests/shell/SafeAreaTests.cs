/*
 * Checks layout components against a headless screen whose notch, direction and size the tests
 * change as they run. The helpers build a scaled canvas and a top bar with a SafeArea, and the
 * tests then run a frame or two so that scaler and component can react before positions are read.
 * Most expected values are canvas units, which are pixels divided by the canvas scale. With a
 * reference of 1080 × 1920, a canvas matched to the width has scale 1 on the 1080 × 2340 screen
 * and 2340 / 1080 once it lies on its side.
 */
using System.Numerics;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Layout;

namespace Orvo.App.Tests.Shell;

/// <summary>The components that fit layouts to the screen: its notch, its turns and its size.</summary>
public sealed class SafeAreaTests : IDisposable
{
    private readonly HeadlessScreen _screen = new(1080, 2340);
    private readonly ShellTestEngine _app;

    public SafeAreaTests()
    {
        _app = new ShellTestEngine(_screen);
        // Requested before any test turns the device, so that the tests start with turning
        // allowed.
        _screen.RequestedOrientation = ScreenOrientation.AutoRotation;
    }

    public void Dispose() => _app.Dispose();

    /// <summary>A root canvas scaled from 1080 × 1920, matching the width (0) or the height (1).</summary>
    private Node Canvas(float match)
    {
        var node = _app.AddNode("Canvas");
        node.AddComponent<Canvas>();
        node.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = match);
        return node;
    }

    /// <summary>
    /// The bar is stretched along the parent's top edge with its pivot at the top, so a negative Y
    /// moves it down, and a width of 0 means as wide as the parent. SafeArea is added last, so that
    /// it finds the finished position and can put its margin on top of it.
    /// </summary>
    private static LayoutRect Bar(Node parent, Vector2 position, Action<SafeArea>? configure = null)
    {
        var bar = new Node("Bar");
        bar.SetParent(parent);
        var rect = bar.AddComponent<LayoutRect>();
        rect.SetAnchors(new Vector2(0, 1), Vector2.One);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SetSizeAndPosition(new Vector2(0, 170), position);
        bar.AddComponent<SafeArea>(configure ?? (_ => { }));
        return rect;
    }

    [Theory]
    // 60 px unsafe at top and bottom: the margin is 60 px in canvas units of the canvas's own scale.
    [InlineData(1f, 60 / (2340f / 1920))]   // scaled to the height: 49.2 units
    [InlineData(0f, 60f)]                   // scaled to the width (factor 1): 60 units, where pixels × R / H would give 49.2
    public void In_portrait_offset_mode_moves_the_bar_down_by_half_the_unsafe_height(float match, float margin)
    {
        // The notch takes 60 px at both ends, 120 px in all, and the bar moves by the half at its
        // own end. Matched to the height, the scale is 2340 / 1920 = 1.21875, so the bar goes from
        // -10 to about -59.23; matched to the width it goes to -70.
        _screen.SetNotch(60);
        var bar = Bar(Canvas(match), new Vector2(0, -10));
        _app.RunFrames(2);

        Assert.Equal(-10 - margin, bar.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void In_landscape_the_margin_is_0_in_both_modes_and_turning_back_restores_it()
    {
        _screen.SetNotch(60);
        var canvas = Canvas(0);
        var offset = Bar(canvas, new Vector2(0, -10));
        var scale = Bar(canvas, Vector2.Zero, s =>
        {
            // In this mode the margin appears in the upper offset and not in the position: 60 for
            // the notch plus 20 for TopDistance gives -80.
            s.Scale = true;
            s.TopDistance = 20;
        });
        _app.RunFrames(2);
        Assert.Equal((-70f, -80f), (offset.AnchoredPosition.Y, scale.OffsetMax.Y));

        _screen.RotateDevice(ScreenOrientation.LandscapeLeft);
        _app.RunFrames(2);
        // What remains is each bar's own distance, -10 and -20. The margin must be taken from
        // these base values; adding to the current position would make it drift with every turn.
        Assert.Equal((-10f, -20f), (offset.AnchoredPosition.Y, scale.OffsetMax.Y));

        _screen.RotateDevice(ScreenOrientation.Portrait);
        _app.RunFrames(2);
        Assert.Equal((-70f, -80f), (offset.AnchoredPosition.Y, scale.OffsetMax.Y));
    }

    [Fact]
    public void A_full_height_safe_area_gives_no_margin_and_a_new_parent_or_window_size_applies_it_again()
    {
        var canvas = Canvas(0);
        var bar = Bar(canvas, Vector2.Zero);
        _app.RunFrames(2);
        Assert.Equal(0f, bar.AnchoredPosition.Y);

        // Changing the notch and the parent together leaves the bar to pick up the new margin
        // within one frame. The new parent fills the canvas, so the move itself does not change
        // the bar's place.
        _screen.SetNotch(60);
        var other = new Node("Other");
        other.SetParent(canvas);
        other.AddComponent<LayoutRect>().FillParent();
        bar.Node.SetParent(other);
        _app.RunFrames(1);
        Assert.Equal(-60f, bar.AnchoredPosition.Y, 3);

        // A user makes the window half as wide: the canvas scales by 0.5, the margin doubles in canvas units.
        _screen.SetSize(540, 2340);
        _app.RunFrames(2);
        Assert.Equal(-120f, bar.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, 0, 60, 0, 60)]
    [InlineData(ScreenOrientation.LandscapeLeft, 60, 0, 60, 0)]
    public void A_safe_frame_keeps_out_of_the_unsafe_strips_in_either_orientation(ScreenOrientation orientation,
        float left, float bottom, float right, float top)
    {
        _screen.SetNotch(60);
        var frame = SafeFrame.Add(Canvas(0)).GetComponent<LayoutRect>()!;
        _app.RunFrames(2);
        _screen.RotateDevice(orientation);
        _app.RunFrames(2);

        // Offsets are in canvas units and the expectations in pixels, so they are multiplied by
        // the current scale. In landscape that is 2340 / 1080, about 2.17, and the 60 px strips
        // are about 27.7 units wide. The upper offsets point inwards and are therefore negative.
        var scale = frame.Node.GetComponentInParent<Canvas>()!.ScaleFactor;
        Assert.Equal(new Vector2(left, bottom), frame.OffsetMin * scale);
        Assert.Equal(new Vector2(-right, -top), frame.OffsetMax * scale);
    }

    [Fact]
    public void Turned_layouts_take_the_swapped_size_of_their_canvas_or_parent()
    {
        var canvas = Canvas(0);
        var fitted = new Node("Fitted");
        fitted.SetParent(canvas);
        fitted.AddComponent<LayoutRect>();
        fitted.AddComponent<RotationFitter>();

        var parent = new Node("Parent");
        parent.SetParent(canvas);
        var parentRect = parent.AddComponent<LayoutRect>();
        // With both anchors on one point, SizeDelta is the size itself, so the parent measures
        // exactly 1080 × 1920.
        parentRect.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        parentRect.SizeDelta = new Vector2(1080, 1920);
        var filling = new Node("Filling");
        filling.SetParent(parent);
        filling.AddComponent<RotatedNodeFillParent>();

        var collapsed = new Node("Collapsed");
        collapsed.SetParent(canvas);
        var collapsedRect = collapsed.AddComponent<LayoutRect>();
        // A parent without height: sizing a turned child by the ratio of the sides would divide
        // 300 by 0, which the finite check below guards against.
        collapsedRect.SizeDelta = new Vector2(300, 0);
        var child = new Node("Child");
        child.SetParent(collapsed);
        child.AddComponent<RotatedNodeFillParent>();
        _app.RunFrames(2);

        var canvasSize = canvas.GetComponent<Canvas>()!.Rect.SizeDelta;
        Assert.Equal(new Vector2(canvasSize.Y, canvasSize.X), fitted.GetComponent<LayoutRect>()!.SizeDelta);
        var rect = filling.GetComponent<LayoutRect>()!;
        // To be 1920 wide in a parent of 1080 the child spans 1.7778 of it, so its lower anchor is
        // (1 - 1.7778) / 2 = -0.3889. For the height, 1080 / 1920 = 0.5625 gives (1 - 0.5625) / 2
        // = 0.21875.
        Assert.Equal(-0.3889f, rect.AnchorMin.X, 4);
        Assert.Equal(0.21875f, rect.AnchorMin.Y, 4);
        // Rounded because the size comes back from fractional anchors and need not be a whole
        // number.
        Assert.Equal(new Vector2(1920, 1080), new Vector2(MathF.Round(rect.Width), MathF.Round(rect.Height)));
        var untouched = child.GetComponent<LayoutRect>()!;
        Assert.True(float.IsFinite(untouched.AnchorMin.X) && float.IsFinite(untouched.AnchorMax.Y));

        _screen.RotateDevice(ScreenOrientation.LandscapeLeft);
        _app.RunFrames(2);
        // Read afresh, since the turn changes the canvas as well: matched to the width it is 1080
        // units wide and about 498.5 high, so the fitted node must be about 498.5 × 1080.
        canvasSize = canvas.GetComponent<Canvas>()!.Rect.SizeDelta;
        Assert.Equal(new Vector2(canvasSize.Y, canvasSize.X), fitted.GetComponent<LayoutRect>()!.SizeDelta);
    }

    [Fact]
    public void A_full_screen_layout_element_is_the_screen_in_canvas_units_after_every_turn()
    {
        var node = new Node("Page");
        node.SetParent(Canvas(0));
        node.AddComponent<LayoutRect>();
        node.AddComponent<FullScreenLayoutElement>();
        _screen.SetSize(540, 960);
        _app.RunFrames(2);
        // The test adds no LayoutElement itself, so it has to come with FullScreenLayoutElement.
        // At 540 × 960 the scale is 0.5, which makes the screen 1080 × 1920 units.
        var element = node.GetComponent<LayoutElement>()!;
        Assert.Equal((1080f, 1920f), (element.PreferredWidth, element.PreferredHeight));

        _screen.RotateDevice(ScreenOrientation.LandscapeLeft);
        _app.RunFrames(2);
        // On its side the screen is 960 × 540 and the scale 960 / 1080, so the height is 540 ×
        // 1080 / 960 = 607.5 units.
        Assert.Equal((1080f, 607.5f), (element.PreferredWidth, element.PreferredHeight));
    }
}
