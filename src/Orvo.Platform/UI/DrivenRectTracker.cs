using Orvo.Platform.Core;

namespace Orvo.Platform.UI;

/// <summary>
/// A component's record of the rectangles it drives. Tools (and a future scene editor) read
/// <see cref="LayoutRect.DrivenBy"/> and <see cref="LayoutRect.DrivenProperties"/> to keep hands off them.
/// </summary>
public sealed class DrivenRectTracker
{
    private readonly List<LayoutRect> _rects = [];

    public void Add(Component driver, LayoutRect rect, DrivenProperties properties)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.DrivenBy = driver;
        rect.DrivenProperties |= properties;
        if (!_rects.Contains(rect)) _rects.Add(rect);
    }

    /// <summary>Releases every rectangle recorded here.</summary>
    public void Clear()
    {
        foreach (var rect in _rects)
        {
            rect.DrivenBy = null;
            rect.DrivenProperties = DrivenProperties.None;
        }

        _rects.Clear();
    }
}
