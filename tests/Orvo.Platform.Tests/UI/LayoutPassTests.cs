/*
 * Checks how groups, fitters, the canvas scaler and size notices settle over engine frames, and
 * that an idle frame does no layout work. Each test builds its own UiTestEngine, adds nodes and
 * components, runs frames, then reads rectangles, the log or Ui.LastPass, which equals its default
 * after a frame with nothing to lay out. Placed gives a child's rectangle measured from its
 * parent's minimum corner, so expected numbers are plain offsets. SizeWatcher records the size at
 * each change notice. Groups and fitters act during a frame, so their results must be read after
 * RunFrames.
 */
using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Layout;
using Orvo.Platform.UI.Views;

namespace Orvo.Platform.Tests.UI;

public sealed class LayoutPassTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void Size_changes_are_notified_once_in_the_layout_stage_after_a_parent_resize_and_a_screen_rotation()
    {
        var ui = new UiTestEngine(1000, 2000);
        var panel = ui.AddRect("Panel", null, Vector2.Zero, Vector2.One, V(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var watcher = panel.Node.AddComponent<SizeWatcher>();
        var fixedChild = ui.AddRect("Fixed", panel.Node, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(10, 10));
        var fixedWatcher = fixedChild.Node.AddComponent<SizeWatcher>();
        ui.RunFrames();
        // Entries from setup and the first frame are dropped, so the lists hold just what the
        // later screen changes cause.
        watcher.Sizes.Clear();
        fixedWatcher.Sizes.Clear();

        ui.Screen.RequestedOrientation = ScreenOrientation.LandscapeLeft;
        // The request alone must not notify; the notice belongs to a frame. Two frames follow, so
        // a repeated notice in the second would add an entry and fail the exact comparison.
        Assert.Empty(watcher.Sizes);
        ui.RunFrames(2);
        Assert.Equal([V(2000, 1000)], watcher.Sizes);

        ui.Screen.SetSize(1200, 900);
        ui.RunFrames();
        Assert.Equal([V(2000, 1000), V(1200, 900)], watcher.Sizes);
        Assert.Empty(fixedWatcher.Sizes);
    }

    [Fact]
    public void A_frame_in_which_nothing_changed_runs_no_layout_work()
    {
        var ui = new UiTestEngine();
        var list = ui.AddRect("List", null, Vector2.Zero, Vector2.One, V(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        list.Node.AddComponent<VerticalLayoutGroup>();
        for (var i = 0; i < 5; i++) ui.AddRect($"Row{i}", list.Node, V(0, 1), V(0, 1), V(0, 1), Vector2.Zero, V(100, 50)).Node.AddComponent<SizeWatcher>();
        ui.RunFrames();
        // Without this check the idle comparison below would also pass if passes were never
        // counted.
        Assert.NotEqual(default, ui.Ui.LastPass);

        ui.RunFrames();
        Assert.Equal(default, ui.Ui.LastPass);

        list.Node.Children[2].GetComponent<LayoutRect>()!.SizeDelta = V(100, 80);
        ui.RunFrames();
        Assert.True(ui.Ui.LastPass.ControllersRun >= 1);
        // The rows' pivots are at their top edge, so Y is minus the heights above: rows 0, 1 and 3
        // at 50 and row 2 at 80 give -230.
        Assert.Equal(-50 * 3 - 80, list.Node.Children[4].GetComponent<LayoutRect>()!.AnchoredPosition.Y);
    }

    [Fact]
    public void Layout_groups_place_children_with_padding_spacing_alignment_and_preferred_sizes()
    {
        var ui = new UiTestEngine();
        var row = ui.AddRect("Row", null, V(0, 0), V(0, 0), V(0, 0), Vector2.Zero, V(500, 100));
        var group = row.Node.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new Padding(10, 10, 5, 5);
            g.Spacing = 20;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            // Widths now come from each child's preferred width, which replaces the 1 in its
            // SizeDelta; heights stay as the children set them, 40 and 60.
            g.ChildControlWidth = true;
        });
        var a = ui.AddRect("A", row.Node, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(1, 40));
        a.Node.AddComponent<LayoutElement>(e => e.PreferredWidth = 100);
        var b = ui.AddRect("B", row.Node, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(1, 60));
        b.Node.AddComponent<TextView>(t => { t.Text = "abcd"; t.FontSize = 20; });   // preferred width 40
        ui.RunFrames();

        // Content 100 + 20 + 40 = 160 wide, centred in the 480 inside the padding: starts at 10 + 160.
        Assert.Equal(new UiRect(170, 30, 100, 40), Placed(a));
        // B starts after A and the spacing: 170 + 100 + 20. Vertically the middle of the padded
        // space is 50, so B, 60 high, starts at 20 and A, 40 high, at 30.
        Assert.Equal(new UiRect(290, 20, 40, 60), Placed(b));
        Assert.Equal(180, group.PreferredWidth);

        // An inactive child must give up its spacing as well as its width: 100 alone in 480 starts
        // at 10 + 190 = 200.
        b.Node.SetActive(false);
        ui.RunFrames();
        Assert.Equal(new UiRect(200, 30, 100, 40), Placed(a));
    }

    [Fact]
    public void Aspect_ratio_fitter_fits_inside_its_parent()
    {
        var ui = new UiTestEngine();
        var parent = ui.AddRect("Parent", null, V(0, 0), V(0, 0), V(0, 0), Vector2.Zero, V(400, 300));
        var picture = ui.AddRect("Picture", parent.Node, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(10, 10));
        picture.Node.AddComponent<AspectRatioFitter>(f => { f.Mode = AspectMode.FitInParent; f.AspectRatio = 2; });
        ui.RunFrames();
        // The ratio is width over height. The full width of 400 needs a height of 200, which fits
        // in 300; the full height would need a width of 600.
        Assert.Equal(V(400, 200), picture.Rect.Size);

        parent.SizeDelta = V(100, 300);
        ui.RunFrames();
        Assert.Equal(V(100, 50), picture.Rect.Size);
    }

    [Fact]
    public void A_fitted_list_grows_with_its_rows_in_one_pass_so_its_scroll_view_reaches_the_last_row()
    {
        var ui = new UiTestEngine();
        var viewport = ui.AddRect("Viewport", null, V(0, 0), V(0, 0), V(0, 0), Vector2.Zero, V(400, 400));
        viewport.Node.AddComponent<ImageView>();
        // The content hangs from the viewport's top edge: its width follows the viewport's 400,
        // and with the pivot at the top it grows downwards as the fitter sets its height.
        var content = ui.AddRect("Content", viewport.Node, V(0, 1), V(1, 1), V(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.Node.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new Padding(0, 0, 10, 10);
            g.Spacing = 5;
            g.ChildControlHeight = true;
            g.ChildControlWidth = true;
            g.ChildForceExpandWidth = true;
        });
        content.Node.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var scroll = viewport.Node.AddComponent<Orvo.Platform.UI.Controls.ScrollView>(s => s.Horizontal = false);
        scroll.Content = content;
        void AddRows(int count)
        {
            // The 10 x 10 size does not survive layout: the preferred height makes each row 100
            // high and the forced expansion makes it 400 wide.
            for (var i = 0; i < count; i++)
                ui.AddRect("Row", content.Node, V(0, 1), V(0, 1), V(0, 1), Vector2.Zero, V(10, 10)).Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 100);
        }

        AddRows(3);
        ui.RunFrames();
        Assert.Equal(V(400, 10 + 3 * 100 + 2 * 5 + 10), content.Rect.Size);

        AddRows(10);
        ui.RunFrames();
        Assert.Equal(V(400, 20 + 13 * 100 + 12 * 5), content.Rect.Size);
        var lastRow = content.Node.Children[^1].GetComponent<LayoutRect>()!;
        // Twelve rows with their gaps take 105 each, and the top padding adds 10, so the last
        // row's top lies at -1270.
        Assert.Equal(-(10 + 12 * 105), lastRow.AnchoredPosition.Y);
        Assert.Equal(V(400, 100), lastRow.Rect.Size);
        ui.RunFrames();
        Assert.Equal(default, ui.Ui.LastPass);

        // Zero is the bottom end, where the content is raised by the part that does not fit, 1380
        // - 400 = 980. No frame runs before the check, so the new position must be readable at
        // once.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(1380 - 400, content.AnchoredPosition.Y, 3);
        Assert.DoesNotContain(ui.LogLines.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(1, 400)]
    [InlineData(4, 1600)]
    public void A_fitted_row_of_pages_is_as_wide_as_its_pages(int pages, float width)
    {
        var ui = new UiTestEngine();
        var viewport = ui.AddRect("Viewport", null, V(0, 0), V(0, 0), V(0, 0), Vector2.Zero, V(400, 600));
        var row = ui.AddRect("Pages", viewport.Node, V(0, 0), V(0, 1), V(0, 0.5f), Vector2.Zero, Vector2.Zero);
        row.Node.AddComponent<HorizontalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildControlHeight = true; g.ChildForceExpandHeight = true; });
        row.Node.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        for (var i = 0; i < pages; i++)
            ui.AddRect($"Page{i}", row.Node, V(0, 1), V(0, 1), V(0, 1), Vector2.Zero, V(1, 1)).Node.AddComponent<LayoutElement>(e => e.PreferredWidth = 400);
        ui.RunFrames();

        Assert.Equal(V(width, 600), row.Rect.Size);
        // The last page must end at the row's right edge: four pages give 1600 - 400 = 1200, one
        // page gives 0. Its height of 600 comes from the forced expansion.
        Assert.Equal(new UiRect(width - 400, 0, 400, 600), Placed(row.Node.Children[^1].GetComponent<LayoutRect>()!));
        Assert.DoesNotContain(ui.LogLines.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void An_aspect_ratio_fitter_inside_a_group_that_sets_its_height_gives_way_and_the_layout_settles()
    {
        var ui = new UiTestEngine();
        var column = ui.AddRect("Column", null, V(0, 0), V(0, 0), V(0, 0), Vector2.Zero, V(400, 1000));
        column.Node.AddComponent<VerticalLayoutGroup>(g => { g.ChildControlHeight = true; g.ChildControlWidth = true; g.ChildForceExpandWidth = true; });
        var picture = ui.AddRect("Picture", column.Node, V(0, 1), V(0, 1), V(0, 1), Vector2.Zero, V(10, 10));
        picture.Node.AddComponent<LayoutElement>(e => e.PreferredHeight = 100);
        // Two components now want the height: ratio 2 at width 400 asks for 200, while the group
        // applies the preferred 100. The group has to win.
        picture.Node.AddComponent<AspectRatioFitter>(f => { f.Mode = AspectMode.WidthControlsHeight; f.AspectRatio = 2; });

        // Three frames give a lasting conflict time to show: the warning may be logged once, and
        // the last frame must be idle, which fails if group and fitter keep overwriting each
        // other.
        ui.RunFrames(3);

        Assert.Equal(V(400, 100), picture.Rect.Size);
        Assert.Equal(default, ui.Ui.LastPass);
        var warnings = ui.LogLines.Messages(LogLevel.Warning).ToList();
        var conflict = Assert.Single(warnings);
        Assert.Contains("'Picture'", conflict);
        Assert.Contains("'Column'", conflict);
    }

    /// <summary>Ratios that are not finite numbers above zero are refused; no NaN or infinity reaches a rectangle, even with a parent of no size.</summary>
    [Theory]
    [InlineData(float.PositiveInfinity, AspectMode.FitInParent, 0, 0)]
    [InlineData(float.PositiveInfinity, AspectMode.EnvelopeParent, 400, 300)]
    [InlineData(float.NaN, AspectMode.WidthControlsHeight, 400, 300)]
    [InlineData(float.NegativeInfinity, AspectMode.HeightControlsWidth, 0, 300)]
    [InlineData(0f, AspectMode.FitInParent, 400, 0)]
    public void Aspect_ratios_that_are_not_finite_and_positive_are_refused(float ratio, AspectMode mode, float parentWidth, float parentHeight)
    {
        var ui = new UiTestEngine();
        var parent = ui.AddRect("Parent", null, V(0, 0), V(0, 0), V(0, 0), Vector2.Zero, V(parentWidth, parentHeight));
        var picture = ui.AddRect("Picture", parent.Node, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(40, 40));
        var fitter = picture.Node.AddComponent<AspectRatioFitter>(f => f.Mode = mode);
        ui.RunFrames();
        // Taken after a frame with the starting ratio of 1, so it is the rectangle that a refused
        // ratio must leave untouched.
        var before = picture.Rect;

        fitter.AspectRatio = ratio;
        ui.RunFrames();

        Assert.Equal(1f, fitter.AspectRatio);
        Assert.Equal(before, picture.Rect);
        Assert.True(float.IsFinite(picture.Rect.X + picture.Rect.Y + picture.Rect.Width + picture.Rect.Height));
        Assert.Contains(ui.LogLines.Messages(LogLevel.Warning), m => m.Contains("not a finite number above zero"));
    }

    [Fact]
    public void A_rectangle_refuses_values_that_are_not_finite()
    {
        var ui = new UiTestEngine();
        var rect = ui.AddRect("Panel", null, V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(100, 50));
        // Each of these five calls has one bad component and must be refused whole, with one
        // warning. The finite height 5 is not taken, nor is the zero position that comes with a
        // bad size.
        rect.SizeDelta = V(float.NaN, 5);
        rect.AnchoredPosition = V(float.PositiveInfinity, 0);
        rect.SetSizeAndPosition(V(1, float.NegativeInfinity), Vector2.Zero);
        rect.Pivot = V(float.NaN, 0);
        rect.SetAnchors(Vector2.Zero, V(float.PositiveInfinity, 1));

        Assert.Equal(new UiRect(0, 0, 100, 50), rect.Rect);
        Assert.Equal(V(10, 20), rect.AnchoredPosition);
        Assert.Equal(5, ui.LogLines.Messages(LogLevel.Warning).Count(m => m.Contains("is not finite")));
    }

    /// <summary>Children wider (and one taller) than the row overflow it on the side its alignment says.</summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, -200)]
    [InlineData(TextAnchor.MiddleCenter, -100, -100)]
    [InlineData(TextAnchor.LowerRight, -200, 0)]
    public void Layout_groups_overflow_on_the_side_their_alignment_names(TextAnchor alignment, float firstX, float tallBottom)
    {
        var ui = new UiTestEngine();
        var row = ui.AddRect("Row", null, V(0, 0), V(0, 0), V(0, 0), Vector2.Zero, V(500, 100));
        row.Node.AddComponent<HorizontalLayoutGroup>(g => g.ChildAlignment = alignment);
        var a = ui.AddRect("A", row.Node, V(0, 1), V(0, 1), V(0, 1), Vector2.Zero, V(300, 100));
        var b = ui.AddRect("B", row.Node, V(0, 1), V(0, 1), V(0, 1), Vector2.Zero, V(400, 300));
        ui.RunFrames();

        // The children need 700 in a width of 500, so 200 sticks out: on the right, split in
        // halves, or on the left. B is also 200 too tall and overflows by the same rule, while A
        // has the row's height and stays at 0.
        Assert.Equal(new UiRect(firstX, 0, 300, 100), Placed(a));
        Assert.Equal(new UiRect(firstX + 300, tallBottom, 400, 300), Placed(b));
    }

    /// <summary>A 1080 x 1920 design on screens of other proportions: the factor blends width and height on a log scale.</summary>
    [Theory]
    [InlineData(810, 2000, 0f, 0.75f)]
    [InlineData(810, 2000, 1f, 1.0416666f)]
    [InlineData(810, 2000, 0.5f, 0.8838835f)]
    [InlineData(1620, 1920, 0.25f, 1.3554030f)]   // 1.5 to the power 0.75
    public void The_canvas_scaler_matches_width_or_height_at_scales_that_are_not_whole(int width, int height, float match, float scale)
    {
        var ui = new UiTestEngine(width, height);
        ui.CanvasNode.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = V(1080, 1920); s.MatchWidthOrHeight = match; });
        ui.RunFrames();

        // For the 810 x 2000 rows the ratios are 810 / 1080 = 0.75 and 2000 / 1920 = 1.0417. Match
        // 0 takes the first, 1 the second, and 0.5 the square root of their product, 0.8839.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        var size = ui.CanvasNode.GetComponent<LayoutRect>()!.Rect.Size;
        Assert.Equal(width / scale, size.X, 2);
        Assert.Equal(height / scale, size.Y, 2);
    }

    /// <summary>The child's rectangle in its parent's space.</summary>
    private static UiRect Placed(LayoutRect rect) =>
        new(new Vector2(rect.Node.LocalPosition.X, rect.Node.LocalPosition.Y) + rect.Rect.Min - rect.ParentRect!.Rect.Min, rect.Rect.Size);

    private sealed class SizeWatcher : Component, IRectSizeChangedHandler
    {
        public List<Vector2> Sizes { get; } = [];

        /// <summary>
        /// Needs a LayoutRect on the same node, which AddRect provides. The size is read during the
        /// call, so an entry also proves that the rectangle was already up to date when the notice
        /// came.
        /// </summary>
        public void OnRectSizeChanged() => Sizes.Add(Node.GetComponent<LayoutRect>()!.Rect.Size);
    }
}
