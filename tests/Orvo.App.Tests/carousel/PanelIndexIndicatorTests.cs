/*
 * Checks the index dots against a content node whose children the tests add and remove.
 * SetElements brings the children to a given count, has the strip rebuild its icons and runs a
 * frame, after which icons that were dropped are gone. The tests then compare icon identity, names
 * and the parent of the highlight. Icon names count from 1, while Indexes and MoveIndicator count
 * from 0.
 */
using System.Numerics;
using Orvo.App.Carousel;
using Orvo.App.Tests.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Carousel;

/// <summary>The index dots in a 400 × 60 strip below a carousel whose elements come and go.</summary>
public sealed class PanelIndexIndicatorTests : IDisposable
{
    private readonly ShellTestEngine _app = new();
    private readonly Node _content;
    private readonly PanelIndexIndicator _dots;

    public PanelIndexIndicatorTests()
    {
        var canvas = _app.AddNode("Canvas");
        canvas.AddComponent<Canvas>();
        var carousel = new Node("Carousel");
        carousel.SetParent(canvas);
        carousel.AddComponent<LayoutRect>().SizeDelta = new Vector2(1000, 600);
        _content = new Node("Content");
        _content.SetParent(carousel);
        var contentRect = _content.AddComponent<LayoutRect>();
        var strip = new Node("Dots");
        strip.SetParent(carousel);
        strip.AddComponent<LayoutRect>().SizeDelta = new Vector2(400, 60);
        _dots = strip.AddComponent<PanelIndexIndicator>();
        // The carousel is given only its content, not the strip, so the tests call InsertIndexes
        // themselves.
        carousel.AddComponent<MagneticScrollRect>(c => c.content = contentRect);
    }

    public void Dispose() => _app.Dispose();

    private void SetElements(int count)
    {
        while (_content.Children.Count > count) _content.Children[^1].DestroyImmediate();
        while (_content.Children.Count < count)
        {
            var element = new Node("Element");
            element.SetParent(_content);
            element.AddComponent<LayoutRect>();
        }

        // The icons follow the number of elements, so this has to come after the children have
        // changed.
        _dots.InsertIndexes();
        _app.RunFrames();
    }

    /// <summary>
    /// Null when there is no highlight, so a lost one fails the comparison with an icon.
    /// </summary>
    private Node? HighlightParent => _dots.Indicator?.Parent;

    [Fact]
    public void Four_elements_give_four_named_squares_that_share_the_strip_and_the_highlight_in_the_first()
    {
        SetElements(4);

        Assert.Equal(["Index 1", "Index 2", "Index 3", "Index 4"], _dots.Indexes.Select(i => i.Name));
        Assert.All(_dots.Indexes, i => Assert.Equal(new Vector2(57), i.GetComponent<LayoutRect>()!.SizeDelta));
        Assert.Same(_dots.Indexes[0], HighlightParent);
        var highlight = _dots.Indicator!.GetComponent<LayoutRect>()!.SizeDelta;
        // The highlight is smaller than its icon: 39.9 is seven tenths of 57.
        Assert.Equal(39.9f, highlight.X, 3);
        Assert.Equal(39.9f, highlight.Y, 3);
    }

    [Fact]
    public void Growing_keeps_the_icons_and_shrinking_keeps_the_first_and_rebuilds_the_rest()
    {
        SetElements(3);
        var before = _dots.Indexes.ToList();
        SetElements(5);
        Assert.Equal(before, _dots.Indexes.Take(3));
        Assert.Equal(["Index 4", "Index 5"], _dots.Indexes.Skip(3).Select(i => i.Name));

        // Puts the highlight into the last icon, which the shrink removes, so the highlight has to
        // turn up again in the first.
        _dots.MoveIndicator(4);
        SetElements(2);
        Assert.Same(before[0], _dots.Indexes[0]);
        Assert.NotSame(before[1], _dots.Indexes[1]);
        Assert.Equal(["Index 1", "Index 2"], _dots.Node.Children.Select(c => c.Name));
        Assert.NotNull(_dots.Indicator);
        Assert.Same(_dots.Indexes[0], HighlightParent);
    }

    /// <summary>
    /// Neither 7 nor -1 may move the highlight, and the two calls together log exactly one error.
    /// </summary>
    [Fact]
    public void The_highlight_moves_to_an_icon_and_stays_put_for_a_position_beyond_the_last()
    {
        SetElements(5);

        _dots.MoveIndicator(2);
        Assert.Same(_dots.Indexes[2], HighlightParent);
        _dots.MoveIndicator(7);
        Assert.Same(_dots.Indexes[2], HighlightParent);
        _dots.MoveIndicator(-1);
        Assert.Same(_dots.Indexes[2], HighlightParent);
        Assert.Single(_app.LogLines.Entries, e => e.Level == Orvo.Platform.Logging.LogLevel.Error);
    }

    /// <summary>
    /// The shrink is written out because SetElements would run a frame and clear the old icons
    /// away. Here they are still children when the highlight moves; if it were placed by child
    /// position it could land in a dropped icon and disappear with it in the next frame.
    /// </summary>
    [Fact]
    public void Right_after_a_shrink_the_highlight_goes_into_a_surviving_icon_not_one_that_is_going()
    {
        SetElements(5);
        _content.Children[^1].DestroyImmediate();
        _content.Children[^1].DestroyImmediate();
        _content.Children[^1].DestroyImmediate();
        _dots.InsertIndexes();
        _dots.MoveIndicator(1);   // in the same frame, while the old icons 2 to 5 are still children
        _app.RunFrames();

        Assert.NotNull(_dots.Indicator);
        Assert.Same(_dots.Indexes[1], HighlightParent);
    }
}
