namespace Orvo.Platform.UI.Layout;

/// <summary>
/// A component that sets rectangles: its own (a self-controller such as the aspect-ratio fitter) or its
/// children's (a layout group). In the layout stage, for every controller whose node, children or
/// settings changed, parents before children, the layout pass calls all <see cref="SetLayoutHorizontal"/>
/// and then all <see cref="SetLayoutVertical"/>.
/// </summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
