using Orvo.Platform.Core;

namespace Orvo.App.Gallery;

/// <summary>
/// The row of page dots under the gallery's pager: one dot per page, the current page's dot selected. The
/// row's children are its dots; the scene lays the row out.
/// </summary>
public sealed class PageControl : Component
{
    /// <summary>One dot; its root carries a <see cref="PageControlDot"/>.</summary>
    public Template? PageControlDotTemplate;

    private readonly List<PageControlDot> _dots = [];

    /// <summary>The dots in page order.</summary>
    public IReadOnlyList<PageControlDot> Dots => _dots;

    /// <summary>
    /// Rebuilds the row with <paramref name="count"/> dots, none selected. The old children go at the end of
    /// the frame. A dot from a template without its dot component is logged and left out.
    /// </summary>
    public void SetPageCount(int count)
    {
        foreach (var child in Node.Children.ToArray()) child.Destroy();
        _dots.Clear();
        if (PageControlDotTemplate is null)
        {
            if (count > 0) Log.Error("The page dots have no dot template; no dots are shown.", Node);
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var node = PageControlDotTemplate.Instantiate(Node);
            if (node.GetComponent<PageControlDot>() is { } dot)
            {
                _dots.Add(dot);
                continue;
            }

            Log.Error($"The dot template '{PageControlDotTemplate.Name}' has no PageControlDot; the dot is left out.", Node);
            node.Destroy();
        }
    }

    /// <summary>Selects the dot of page <paramref name="index"/> (0-based) and deselects all others.</summary>
    public void SetPage(int index)
    {
        foreach (var dot in _dots) dot.SetState(false);
        if (index >= 0 && index < _dots.Count) _dots[index].SetState(true);
        else Log.Error("Index not found: " + index, Node);
    }
}
