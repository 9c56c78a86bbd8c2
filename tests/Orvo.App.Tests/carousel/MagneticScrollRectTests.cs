/*
 * Tests the snapping carousel by its target element, its content's position and its highlighted
 * dot. Each test calls Build first, which assembles canvas, viewport, elements and dots, binds the
 * swipes to the scroll methods and refreshes the carousel. Drag then plays a finger gesture frame
 * by frame, or a test calls the scroll methods itself, and RunFrames lets the glide finish. In the
 * unscaled canvas with centred pivots one page is 1100 units, so element n rests at -1100 × n.
 */
using System.Numerics;
using Orvo.App.Carousel;
using Orvo.App.Tests.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Tests.Carousel;

/// <summary>
/// A carousel of 1000 × 600 in the middle of a 1080 × 1920 screen, driven by real drags through the event
/// system (frames of 0.125 s), with its index dots below it.
/// </summary>
public sealed class MagneticScrollRectTests : IDisposable
{
    private static readonly Vector2 Centre = new(540, 960);
    private readonly ShellTestEngine _app = new();
    private MagneticScrollRect _carousel = null!;
    private PanelIndexIndicator _dots = null!;
    private LayoutRect _content = null!;

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The carousel is divided by the canvas scale so that it covers 1000 × 600 pixels at any
    /// scale: at 0.5 it is 2000 × 1200 canvas units. Drags, given in pixels, therefore start inside
    /// it in every test.
    /// </summary>
    private void Build(int elements, MagneticScrollRect.SnapMode mode = MagneticScrollRect.SnapMode.Swipe, float canvasScale = 1,
        Vector2? elementPivot = null)
    {
        var canvas = _app.AddNode("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>(s =>
        {
            s.ScaleMode = Orvo.Platform.UI.CanvasScaleMode.ConstantPixelSize;
            s.ScaleFactor = canvasScale;
        });
        var node = Area(canvas, "Carousel", new Vector2(1000, 600) / canvasScale);
        node.AddComponent<ImageView>(v => v.Color = UiColor.Clear);
        var viewport = Area(node, "Viewport", Vector2.Zero);
        viewport.GetComponent<LayoutRect>()!.FillParent();
        var content = Area(viewport, "Content", Vector2.Zero);
        for (var i = 0; i < elements; i++)
        {
            var element = Area(content, "Element " + i, new Vector2(100));
            element.GetComponent<LayoutRect>()!.Pivot = elementPivot ?? new Vector2(0.5f);
            element.AddComponent<ImageView>();
        }

        var dots = Area(node, "Dots", new Vector2(400, 60));
        _dots = dots.AddComponent<PanelIndexIndicator>();
        _content = content.GetComponent<LayoutRect>()!;
        _carousel = node.AddComponent<MagneticScrollRect>(c =>
        {
            c.content = _content;
            c.viewport = viewport.GetComponent<LayoutRect>();
            c.panelIndexIndicator = _dots;
            c.snapMode = mode;
        });
        // Build adds no swipe detection itself; it is expected on the node once the carousel is
        // there. Left and Up both go forward, Right goes back.
        var swipe = node.GetComponent<SwipeDetection>()!;
        swipe.Bind(Swipe.Left, _carousel.ScrollForward);
        swipe.Bind(Swipe.Up, _carousel.ScrollForward);
        swipe.Bind(Swipe.Right, _carousel.ScrollBack);
        // Refresh comes after the elements and the dots exist, and the frames after it let the
        // layout settle before a test reads positions.
        _carousel.Refresh();
        _app.RunFrames(3);
    }

    /// <summary>
    /// Both anchors sit in the parent's middle, so the size delta is the node's actual size and
    /// does not depend on the parent.
    /// </summary>
    private static Node Area(Node parent, string name, Vector2 size)
    {
        var node = new Node(name);
        node.SetParent(parent);
        var rect = node.AddComponent<LayoutRect>();
        rect.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        rect.SizeDelta = size;
        return node;
    }

    /// <summary>A finger from the centre by <paramref name="by"/> pixels over <paramref name="frames"/> frames, then let go.</summary>
    private void Drag(Vector2 by, int frames)
    {
        // The press and the release take a frame each, on top of the frames of movement. By -300
        // in 2 frames, the finger goes from x 540 to 390 and then 240.
        _app.Input.Press(0, Centre);
        _app.RunFrames();
        for (var i = 1; i <= frames; i++)
        {
            _app.Input.Move(0, Centre + by * i / frames);
            _app.RunFrames();
        }

        _app.Input.Release(0);
        _app.RunFrames();
    }

    /// <summary>
    /// Falls as the carousel moves forward, since the content slides to the left.
    /// </summary>
    private float X => _content.AnchoredPosition.X;

    /// <summary>
    /// The highlight is a child of the dot it marks, so the dot is found by that child's name; -1
    /// means that no dot has it.
    /// </summary>
    private int HighlightedDot => _dots.Indexes.ToList().FindIndex(icon => icon.Children.Any(c => c.Name == PanelIndexIndicator.IndicatorName));

    [Fact]
    public void A_quick_swipe_to_the_left_glides_to_the_next_element_in_a_quarter_second_and_the_dot_moves_at_once()
    {
        Build(5);
        Assert.Equal(1100f, _carousel.RestPosition(0) - _carousel.RestPosition(1));

        Drag(new Vector2(-300, 0), frames: 2);

        // Target and dot have already changed while the content is still on its way.
        Assert.Equal((1, 1), (_carousel.TargetElement, HighlightedDot));
        Assert.True(_carousel.IsScrolling);
        _app.RunFrames(2);   // 0.25 s
        Assert.Equal(-1100f, X, 2);
        Assert.False(_carousel.IsScrolling);
    }

    /// <summary>
    /// The second press lands while the content is still gliding, and that is enough to drop the
    /// whole gesture: the target stays at 1 where a second swipe would have made it 2.
    /// </summary>
    [Fact]
    public void A_swipe_during_a_glide_is_ignored()
    {
        Build(5);
        Drag(new Vector2(-300, 0), frames: 2);
        Drag(new Vector2(-300, 0), frames: 1);   // starts and ends while the first glide runs

        _app.RunFrames(4);
        Assert.Equal(1, _carousel.TargetElement);
        Assert.Equal(-1100f, X, 2);
    }

    [Theory]
    [InlineData(-300, 0, 2, true)]   // a swipe to the left
    [InlineData(-300, 300, 2, true)] // as far across as along counts as along
    [InlineData(0, 300, 2, false)]   // a swipe across the axis glides back without advancing
    [InlineData(-300, 0, 6, false)]  // 0.75 s is no swipe
    public void Swipes_advance_only_along_the_axis_and_within_their_time(float dx, float dy, int frames, bool advances)
    {
        Build(5);
        // Starting from element 1 leaves room on both sides, so a wrong step back would show as
        // well as a wrong step forward.
        _carousel.ScrollForward();
        _app.RunFrames(4);
        var before = _carousel.TargetElement;

        Drag(new Vector2(dx, dy), frames);
        _app.RunFrames(4);

        Assert.Equal(advances ? before + 1 : before, _carousel.TargetElement);
        Assert.Equal(_carousel.RestPosition(_carousel.TargetElement), X, 2);
    }

    /// <summary>
    /// The forward scroll follows the refused back scroll without a frame between them, so a
    /// refusal must not leave the carousel busy. The second forward scroll then finds element 1 to
    /// be the last and leaves the target there.
    /// </summary>
    [Fact]
    public void Forward_on_the_last_and_back_on_the_first_do_nothing_and_log_nothing()
    {
        Build(2);
        _carousel.ScrollBack();
        _carousel.ScrollForward();
        _app.RunFrames(4);
        _carousel.ScrollForward();
        _app.RunFrames(4);

        Assert.Equal(1, _carousel.TargetElement);
        Assert.DoesNotContain(_app.LogLines.Entries, e => e.Message == "SCROLL BACK");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]   // the canvas at half scale: world and canvas units differ
    public void Snap_to_closest_picks_the_element_nearest_the_middle_at_any_canvas_scale(float scale)
    {
        Build(5, MagneticScrollRect.SnapMode.SnapToClosest, scale);

        // About 1.6 pages to the left (the content follows from where the drag began, one step in): element 2
        // is nearer the middle than element 1. A page is its width plus the padding, in canvas units.
        var page = _carousel.RestPosition(0) - _carousel.RestPosition(1);
        // RestPosition is in canvas units and the finger moves in pixels, hence the factor. Of the
        // 16 steps the content follows 15, so it moves 1.7 × 15 / 16 ≈ 1.59 pages, past the
        // midpoint of 1.5 between elements 1 and 2.
        Drag(new Vector2(-1.7f * page * scale, 0), frames: 16);
        _app.RunFrames(4);

        Assert.Equal(2, _carousel.TargetElement);
        Assert.Equal(_carousel.RestPosition(2), X, 2);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]   // a corner pivot: the first element does not rest at the content's origin
    public void A_drag_past_either_end_stops_the_additional_limit_beyond_it_for_any_pivot(float px, float py)
    {
        Build(3, MagneticScrollRect.SnapMode.Free, elementPivot: new Vector2(px, py));

        // Free mode does not snap, so the content stays where the limit stopped it. The first of
        // the 3 steps only begins the drag; the other two would carry it 400 units, well beyond
        // 150.
        Drag(new Vector2(600, 0), frames: 3);
        Assert.Equal(150f, X, 2);

        // From 150, two steps of 4000 / 3 would lead to about -2517; with centred pivots the limit
        // is -2200 - 150 = -2350.
        Drag(new Vector2(-4000, 0), frames: 3);
        Assert.Equal(_carousel.RestPosition(2) - 150, X, 2);
    }

    /// <summary>
    /// With no element there is no rest position to aim for, so the content has to stay at zero and
    /// the dot strip hides itself.
    /// </summary>
    [Fact]
    public void Without_elements_drags_and_scrolls_do_nothing_and_no_dots_show()
    {
        Build(0);
        Drag(new Vector2(-300, 0), frames: 2);
        _carousel.ScrollForward();
        _app.RunFrames(4);

        Assert.Equal(Vector2.Zero, _content.AnchoredPosition);
        Assert.False(_dots.Node.ActiveSelf);
    }

    /// <summary>
    /// Deactivation interrupts the glide to element 1. If the carousel still counted as scrolling
    /// afterwards, the next scroll would be ignored like a swipe during a glide; instead it goes on
    /// from target 1 to element 2.
    /// </summary>
    [Fact]
    public void A_glide_cut_short_by_deactivation_leaves_the_carousel_free_to_glide_again()
    {
        Build(5);
        _carousel.ScrollForward();
        _app.RunFrames(1);
        Assert.True(_carousel.IsScrolling);

        _carousel.Node.SetActive(false);
        _carousel.Node.SetActive(true);
        _carousel.ScrollForward();
        _app.RunFrames(4);

        Assert.Equal(2, _carousel.TargetElement);
        Assert.Equal(-2200f, X, 2);
    }

    [Fact]
    public void Refresh_keeps_the_current_element_without_a_glide_and_brings_it_into_range_when_elements_went()
    {
        Build(5);
        for (var i = 0; i < 3; i++)
        {
            _carousel.ScrollForward();
            // Three frames are 0.375 s, longer than the glide of 0.25 s, so the next scroll is not
            // ignored.
            _app.RunFrames(3);
        }

        _carousel.Refresh();
        _app.RunFrames(3);
        Assert.Equal((3, -3300f, false), (_carousel.TargetElement, X, _carousel.IsScrolling));

        _content.Node.Children[4].Destroy();
        _content.Node.Children[3].Destroy();
        // Destroy takes effect with the frame, so this one has to pass before Refresh counts the
        // elements. Three remain, and target 3 comes down to the last index, 2.
        _app.RunFrames(1);
        _carousel.Refresh();
        _app.RunFrames(3);
        Assert.Equal((2, -2200f, 2), (_carousel.TargetElement, X, HighlightedDot));
    }
}
