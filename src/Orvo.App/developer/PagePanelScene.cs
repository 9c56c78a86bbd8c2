using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Developer;

/// <summary>
/// A bare check of the tracker and the renderer together, shown with "--scene page-panel": every recognised
/// page is tracked and gets a world-space canvas with one plain panel at the page's centre, nothing else.
/// </summary>
public static class PagePanelScene
{
    /// <summary>The canvas's side in its own units; it is scaled so that this spans the page's width.</summary>
    public const float CanvasUnits = 1000f;

    /// <summary>The panel's side as a share of the page's width.</summary>
    public const float PanelShare = 0.2f;

    /// <summary>A colour no printed page of the demo uses.</summary>
    public static readonly UiColor PanelColour = UiColor.FromBytes(230, 30, 200);

    public static Node Build()
    {
        var root = new Node(nameof(PagePanelScene));
        root.AddComponent<CloudRecognition>();
        root.AddComponent<PagePanelHandler>();
        return root;
    }

    /// <summary>One page's target node: the tracker lays it on the page, the canvas centred on it.</summary>
    public static Node BuildTarget()
    {
        var node = new Node("PageTarget");
        node.AddComponent<ImageTarget>();
        var canvasNode = new Node("PageCanvas");
        canvasNode.SetParent(node);
        var canvas = canvasNode.AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
        canvas.Rect.SizeDelta = new Vector2(CanvasUnits);
        canvasNode.LocalScale = new Vector3(1 / CanvasUnits);

        var panel = new Node("Panel");
        panel.SetParent(canvasNode);
        panel.AddComponent<LayoutRect>().SizeDelta = new Vector2(CanvasUnits * PanelShare);
        panel.AddComponent<ImageView>(view => view.Color = PanelColour);
        return node;
    }
}
