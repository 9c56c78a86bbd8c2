using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;

namespace Orvo.App.Scenes;

/// <summary>
/// Keeps the top bar below the notch in portrait: the bar moves down by half the screen's unsafe height
/// (top and bottom together), in canvas units. Follows rotations and resizes of the screen.
/// </summary>
public sealed class TopBarSafeArea : Component
{
    private int _screenVersion = -1;
    private float _originalY;

    protected override void Start()
    {
        _originalY = Node.GetOrAddComponent<LayoutRect>().AnchoredPosition.Y;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var screen = Engine.Services.Screen;
        if (screen.Version == _screenVersion) return;
        _screenVersion = screen.Version;
        var rect = Node.GetOrAddComponent<LayoutRect>();
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = _originalY - MarginTop(screen) };
    }

    private float MarginTop(IScreen screen)
    {
        if (screen.Orientation != ScreenOrientation.Portrait || screen.Height <= 0) return 0;
        // The scaler's factor for the screen as it is now; the canvas itself catches up in the layout stage.
        var scale = Node.GetComponentInParent<CanvasScaler>()?.ScaleFor(screen.Width, screen.Height) ?? 1f;
        return (screen.Height - screen.SafeArea.Height) * 0.5f / scale;
    }
}
