using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;

namespace Orvo.App.Shell;

/// <summary>
/// Fits its node to the screen's safe area, on every side and in every orientation, so the buttons of a
/// full-screen view placed inside it stay out of the unsafe strips. The node fills its parent (a
/// full-screen canvas) less the unsafe strips in canvas units; applied again on every orientation or
/// resolution change.
/// </summary>
public sealed class SafeFrame : Component
{
    public const string NodeName = "SafeFrame";

    /// <summary>Adds a safe frame filling <paramref name="canvasNode"/>; the view's buttons go inside it.</summary>
    public static Node Add(Node canvasNode)
    {
        var node = new Node(NodeName);
        node.SetParent(canvasNode);
        node.AddComponent<LayoutRect>().FillParent();
        node.AddComponent<SafeFrame>();
        return node;
    }

    protected override void Start()
    {
        Apply();
        ScreenWatcher.AddOrientationChangeListener(Engine, Apply);
        ScreenWatcher.AddResolutionChangeListener(Engine, Apply);
    }

    public void Apply()
    {
        if (Node.GetComponent<LayoutRect>() is not { } rect) return;
        var screen = Engine.Services.Screen;
        var scale = SafeArea.CanvasScale(Node, Node.GetComponentInParent<CanvasScaler>(), screen);
        if (scale <= 0 || screen.Width <= 0 || screen.Height <= 0) return;
        var safe = screen.SafeArea;
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.OffsetMin = new Vector2(Math.Max(0, safe.X), Math.Max(0, safe.Y)) / scale;
        rect.OffsetMax = -new Vector2(Math.Max(0, screen.Width - safe.X - safe.Width), Math.Max(0, screen.Height - safe.Y - safe.Height)) / scale;
    }
}
