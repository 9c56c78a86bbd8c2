using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;

namespace Orvo.App.Shell;

/// <summary>
/// Keeps a top bar or panel clear of the notch in portrait: a top margin of half the screen's unsafe height
/// (top and bottom together), converted to canvas units with the canvas's own scale factor. Applied again on
/// every orientation or resolution change and whenever the node is moved under another parent. In scale
/// mode the top edge moves down by <see cref="TopDistance"/> plus the margin; in offset mode the whole
/// rectangle moves down by the margin from where it was at first activation.
/// </summary>
public sealed class SafeArea : Component
{
    /// <summary>Extra distance of the top edge below the canvas top in scale mode, canvas units.</summary>
    public float TopDistance { get; set; }

    /// <summary>True: move the top edge (scale mode); false: move the whole rectangle (offset mode).</summary>
    public bool Scale { get; set; }

    private Node? _lastParent;
    private CanvasScaler? _canvasScaler;
    private System.Numerics.Vector2 _originalAnchoredPosition;

    protected override void Awake()
    {
        _lastParent = Node.Parent;
        _canvasScaler = Node.GetComponentInParent<CanvasScaler>();
    }

    protected override void Start()
    {
        _originalAnchoredPosition = Node.GetComponent<LayoutRect>()?.AnchoredPosition ?? default;
        ApplySafeMargins();
        // A resized window changes the canvas's scale, and so the margin in canvas units.
        ScreenWatcher.AddOrientationChangeListener(Engine, ApplySafeMargins);
        ScreenWatcher.AddResolutionChangeListener(Engine, ApplySafeMargins);
    }

    protected override void Update()
    {
        if (Node.Parent == _lastParent) return;
        _lastParent = Node.Parent;
        ApplySafeMargins();
    }

    public void ApplySafeMargins()
    {
        if (Node.GetComponent<LayoutRect>() is not { } rect) return;
        var margin = GetSafeMarginTop();
        if (Scale) rect.OffsetMax = rect.OffsetMax with { Y = -TopDistance - margin };
        else rect.AnchoredPosition = rect.AnchoredPosition with { Y = _originalAnchoredPosition.Y - margin };
    }

    /// <summary>The top inset in canvas units; 0 outside portrait or without a canvas to scale by.</summary>
    private float GetSafeMarginTop()
    {
        if (_canvasScaler is null || _canvasScaler.IsDestroyed) _canvasScaler = Node.GetComponentInParent<CanvasScaler>();
        var screen = Engine.Services.Screen;
        if (screen.Orientation != ScreenOrientation.Portrait || screen.Height <= 0) return 0;
        var scale = CanvasScale(Node, _canvasScaler, screen);
        return scale <= 0 ? 0 : (screen.Height - screen.SafeArea.Height) * 0.5f / scale;
    }

    /// <summary>
    /// Pixels per canvas unit of the canvas above <paramref name="node"/> for the screen as it is now: the
    /// scaler's factor (the canvas itself catches up in the layout stage), else the canvas's own; 0 without a canvas.
    /// </summary>
    internal static float CanvasScale(Node node, CanvasScaler? scaler, IScreen screen)
    {
        if (scaler is { IsDestroyed: false } && scaler.Node.GetComponent<Canvas>() is not null) return scaler.ScaleFor(screen.Width, screen.Height);
        return node.GetComponentInParent<Canvas>()?.ScaleFactor ?? 0;
    }
}
