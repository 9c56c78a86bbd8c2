using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI.Layout;

namespace Orvo.App.Shell;

/// <summary>
/// Makes its node's preferred layout size the screen's size, in the canvas units its layout group works
/// in, and keeps it so after every rotation or resize.
/// </summary>
public sealed class FullScreenLayoutElement : Component
{
    private LayoutElement? _layoutElement;

    protected override void Awake() => _layoutElement = Node.GetOrAddComponent<LayoutElement>();

    protected override void Start()
    {
        Apply();
        ScreenWatcher.AddOrientationChangeListener(Engine, Apply);
        ScreenWatcher.AddResolutionChangeListener(Engine, Apply);
    }

    public void Apply()
    {
        if (_layoutElement is not { IsDestroyed: false } element) return;
        var screen = Engine.Services.Screen;
        var scale = SafeArea.CanvasScale(Node, Node.GetComponentInParent<Orvo.Platform.UI.CanvasScaler>(), screen);
        if (scale <= 0) return;
        var size = new Vector2(screen.Width, screen.Height) / scale;
        element.PreferredWidth = size.X;
        element.PreferredHeight = size.Y;
    }
}
