/*
 * Checks the row of page dots: SetPageCount builds it from a template, SetPage lights one dot, and
 * Selected reads which are lit from their On nodes. Replaced dot nodes stay among the children
 * until the frame ends, so tests run a frame before they count what is left.
 */
using Orvo.App.Gallery;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;

namespace Orvo.App.Tests.Gallery;

public sealed class PageControlTests
{
    private readonly AppTestEngine _app = new();
    private readonly PageControl _dots;

    public PageControlTests()
    {
        _dots = _app.AddNode("Dots").AddComponent<PageControl>(c => c.PageControlDotTemplate = new Template("Dot", BuildDot));
    }

    /// <summary>
    /// The dot component sits on the template's root node, and its On child is the part that is
    /// active while the dot is selected.
    /// </summary>
    private static Node BuildDot()
    {
        var node = new Node("Dot");
        var on = new Node("On");
        on.SetParent(node);
        node.AddComponent<PageControlDot>(dot => dot.OnGraphics = on);
        return node;
    }

    private bool[] Selected => [.. _dots.Dots.Select(d => d.OnGraphics!.ActiveSelf)];

    [Theory]
    [InlineData(1, new[] { false, true, false }, null)]
    [InlineData(0, new[] { true, false, false }, null)]
    [InlineData(3, new[] { false, false, false }, "Index not found: 3")]
    [InlineData(-1, new[] { false, false, false }, "Index not found: -1")]
    public void Set_page_selects_only_that_dot_and_logs_an_index_outside_the_row(int index, bool[] selected, string? error)
    {
        _dots.SetPageCount(3);
        // Lights a dot first, so the rows with a bad index show that it puts out the lit dot
        // instead of leaving it.
        _dots.SetPage(0);

        _dots.SetPage(index);

        Assert.Equal(selected, Selected);
        Assert.Equal(error is null ? [] : [error], _app.LogLines.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_new_count_replaces_the_dots_at_once_and_the_old_nodes_go_at_the_end_of_the_frame()
    {
        _dots.SetPageCount(5);
        _app.RunFrames(1);
        _dots.SetPage(4);

        _dots.SetPageCount(2);

        Assert.Equal([false, false], Selected);
        // Five old nodes wait for the end of the frame beside the two new ones, while Dots already
        // lists just the new.
        Assert.Equal(7, _dots.Node.Children.Count);
        _app.RunFrames(1);
        Assert.Equal(2, _dots.Node.Children.Count);
        Assert.Equal(_dots.Dots.Select(d => d.Node), _dots.Node.Children);

        _dots.SetPageCount(0);
        _app.RunFrames(1);
        Assert.Empty(_dots.Node.Children);
    }

    [Fact]
    public void A_dot_template_without_its_dot_component_is_logged_and_left_out()
    {
        _dots.PageControlDotTemplate = new Template("Plain", () => new Node("Plain"));

        _dots.SetPageCount(2);
        // Both nodes were left out, so the row is empty and even index 0 is outside it.
        _dots.SetPage(0);
        _app.RunFrames(1);

        Assert.Empty(_dots.Dots);
        Assert.Empty(_dots.Node.Children);
        Assert.Equal(2, _app.Count("has no PageControlDot"));
        Assert.Equal(1, _app.Count("Index not found: 0"));
    }
}
