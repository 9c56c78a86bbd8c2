using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.Platform.UI;

/// <summary>
/// The drawing surface of a UI subtree. A root overlay canvas covers the screen: it sizes its own rectangle
/// to the screen in canvas units, scales its node by <see cref="ScaleFactor"/> and centres it, so that
/// world space under it is screen pixels (y up, origin bottom-left). A world-space canvas keeps the
/// placement its scene gives it. Disabling the component hides the subtree and takes it out of hit-testing.
/// A canvas below another canvas is drawn as part of that one.
/// </summary>
public sealed class Canvas : Component
{
    private UiSystem? _ui;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Among canvases of the same mode, higher ones are drawn above and hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>For world-space canvases: the camera whose rays reach it; the host's camera when absent.</summary>
    public IScreenRayProvider? WorldCamera { get; set; }

    /// <summary>Canvas units to pixels (overlay canvases); set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>A canvas with no canvas above it draws its subtree itself.</summary>
    public bool IsRoot => Node.Parent?.GetComponentInParent<Canvas>() is null;

    public LayoutRect Rect => Node.GetOrAddComponent<LayoutRect>();

    /// <summary>Ties between canvases of the same order go by when they entered the engine.</summary>
    internal int CreationOrder { get; private set; }

    /// <summary>Brings the layout of every canvas of the engine up to date now, as the layout stage would.</summary>
    public static void ForceUpdateCanvases(Engine engine) => UiSystem.Install(engine).ForceUpdateCanvases();

    protected internal override void Awake()
    {
        _ui = UiSystem.Install(Engine);
        CreationOrder = _ui.NextCanvasOrder();
        Node.GetOrAddComponent<LayoutRect>();
        FitToScreen();
    }

    protected internal override void OnEnable() => _ui?.AddCanvas(this);

    protected internal override void OnDisable() => _ui?.RemoveCanvas(this);

    /// <summary>A root overlay canvas covers the screen; called by the layout stage every frame, cheap when nothing moved.</summary>
    internal void FitToScreen()
    {
        if (RenderMode != CanvasRenderMode.ScreenSpaceOverlay || !IsRoot) return;
        var screen = Engine.Services.Screen;
        Node.GetComponent<CanvasScaler>()?.Apply(this, screen);
        var scale = ScaleFactor > 0 ? ScaleFactor : 1f;
        var rect = Node.GetOrAddComponent<LayoutRect>();
        var pixels = new Vector2(screen.Width, screen.Height);
        if (Node.LocalScale != new Vector3(scale, scale, 1)) Node.LocalScale = new Vector3(scale, scale, 1);
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero) rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        if (rect.Pivot != new Vector2(0.5f)) rect.Pivot = new Vector2(0.5f);
        rect.SetSizeAndPosition(pixels / scale, pixels * 0.5f);
        if (Node.LocalRotation != Quaternion.Identity) Node.LocalRotation = Quaternion.Identity;
    }
}
