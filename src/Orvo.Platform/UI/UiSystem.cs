using Orvo.Platform.Core;
using Orvo.Platform.UI.Drawing;
using Orvo.Platform.UI.Layout;

namespace Orvo.Platform.UI;

/// <summary>
/// The UI toolkit of one engine: the layout pass (layout stage) and the draw list it leaves for the host.
/// Kept in the engine's parts, installed by <see cref="Install"/> or by the first canvas or layout rectangle that
/// enters a scene.
/// <para>
/// Rectangles are always up to date (a change recomputes the rectangles below at once); what waits for the
/// layout stage is the work that depends on many rectangles: root canvases following the screen, layout
/// controllers whose node, children or settings changed, and rectangle-changed notifications. A frame in
/// which nothing changed runs none of it.
/// </para>
/// </summary>
public sealed partial class UiSystem
{
    private const int MaxLayoutRounds = 8;

    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly HashSet<Component> _dirtyControllers = [];
    private readonly List<Component> _controllersToRun = [];
    private readonly List<LayoutRect> _sizeChanged = [];
    private readonly List<LayoutRect> _sizeChangedToSend = [];
    private readonly DrawListBuilder _drawListBuilder;
    private int _canvasesMade;

    private UiSystem(Engine engine)
    {
        _engine = engine;
        _drawListBuilder = new DrawListBuilder(DrawList);
        engine.AddStage(FrameStage.Layout, new Stage(this));
        InstallEvents(engine);
    }

    /// <summary>The engine's UI system, created and plugged into the frame on the first call.</summary>
    public static UiSystem Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Parts.Get(static e => new UiSystem(e));
    }

    /// <summary>The engine's UI system if one was installed.</summary>
    public static UiSystem? Of(Engine? engine) => engine?.Parts.Find<UiSystem>();

    public Engine Engine => _engine;

    internal int NextCanvasOrder() => ++_canvasesMade;

    /// <summary>The frame's UI as drawing commands, rebuilt at the end of every layout stage.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Enabled canvases, in drawing order once the layout stage ran.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>How much the last layout pass did: layout controllers run and size notifications sent.</summary>
    public LayoutPassStats LastPass { get; private set; }

    /// <summary>Runs the layout pass now (canvases, layout controllers, notifications), as the layout stage does.</summary>
    public void ForceUpdateCanvases() => RunLayout();

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>A rectangle changed size: notify its node, and re-run the controllers on it and on its parent.</summary>
    internal void RectSizeChanged(LayoutRect rect)
    {
        if (!rect.SizeChangeQueued)
        {
            rect.SizeChangeQueued = true;
            _sizeChanged.Add(rect);
        }

        MarkLayoutDirty(rect.Node, includeParent: true);
    }

    /// <summary>
    /// The controllers on <paramref name="node"/> (and on its parent) must run again. A change inside a
    /// layout group also changes the group's preferred size, so enclosing groups are marked as well.
    /// </summary>
    internal void MarkLayoutDirty(Node node, bool includeParent)
    {
        var hasGroup = MarkControllers(node);
        var parent = includeParent ? node.Parent : hasGroup ? node.Parent : null;
        while (parent is not null && MarkControllers(parent)) parent = parent.Parent;
    }

    /// <summary>Marks the node's layout controllers; true when one of them is a layout group.</summary>
    private bool MarkControllers(Node node)
    {
        var hasGroup = false;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutController) continue;
            _dirtyControllers.Add(components[i]);
            hasGroup |= components[i] is LayoutGroup;
        }

        return hasGroup;
    }

    private void RunLayout()
    {
        var controllersRun = 0;
        var notificationsSent = 0;
        FitCanvasesToScreen();
        for (var round = 0; round < MaxLayoutRounds && (_dirtyControllers.Count > 0 || _sizeChanged.Count > 0); round++)
        {
            controllersRun += RunControllers();
            notificationsSent += SendSizeChanged();
        }

        if (_dirtyControllers.Count > 0 || _sizeChanged.Count > 0)
        {
            _engine.Log.Warning($"UI layout did not settle after {MaxLayoutRounds} rounds; the rest waits for the next frame.");
        }

        LastPass = new LayoutPassStats(controllersRun, notificationsSent);
    }

    /// <summary>Root overlay canvases follow the screen and their scalers; nothing moves when neither changed.</summary>
    private void FitCanvasesToScreen()
    {
        for (var i = 0; i < _canvases.Count; i++) _canvases[i].FitToScreen();
    }

    /// <summary>All dirty controllers, parents first (self-sizing ones first on a node): every horizontal step, then every vertical one.</summary>
    private int RunControllers()
    {
        if (_dirtyControllers.Count == 0) return 0;
        _controllersToRun.Clear();
        foreach (var controller in _dirtyControllers)
            if (controller is { IsActiveAndEnabled: true }) _controllersToRun.Add(controller);
        _dirtyControllers.Clear();
        _controllersToRun.Sort(ByDepth);

        for (var i = 0; i < _controllersToRun.Count; i++)
            Call(_controllersToRun[i], static c => ((ILayoutController)c).SetLayoutHorizontal());
        for (var i = 0; i < _controllersToRun.Count; i++)
            Call(_controllersToRun[i], static c => ((ILayoutController)c).SetLayoutVertical());
        return _controllersToRun.Count;
    }

    private int SendSizeChanged()
    {
        if (_sizeChanged.Count == 0) return 0;
        _sizeChangedToSend.Clear();
        _sizeChangedToSend.AddRange(_sizeChanged);
        _sizeChanged.Clear();
        var sent = 0;
        foreach (var rect in _sizeChangedToSend)
        {
            rect.SizeChangeQueued = false;
            if (rect.IsDestroyed || !rect.Node.ActiveInHierarchy) continue;
            var components = rect.Node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not IRectSizeChangedHandler || !components[i].IsActiveAndEnabled) continue;
                Call(components[i], static c => ((IRectSizeChangedHandler)c).OnRectSizeChanged());
                sent++;
            }
        }

        return sent;
    }

    private void Call(Component component, Action<Component> action)
    {
        try
        {
            action(component);
        }
        catch (Exception e)
        {
            _engine.Log.Exception(e, component.Node);
        }
    }

    private void BuildDrawList()
    {
        _canvases.Sort(DrawingOrder);
        _drawListBuilder.Build(_canvases);
    }

    /// <summary>Parents before children; on one node, controllers of the node's own size before those of its children.</summary>
    private static readonly Comparison<Component> ByDepth = (a, b) =>
    {
        var depth = Depth(a.Node).CompareTo(Depth(b.Node));
        return depth != 0 ? depth : (b is ILayoutSelfController).CompareTo(a is ILayoutSelfController);
    };

    private static readonly Comparison<Canvas> DrawingOrder = (a, b) =>
    {
        var mode = (b.RenderMode == CanvasRenderMode.WorldSpace).CompareTo(a.RenderMode == CanvasRenderMode.WorldSpace);
        if (mode != 0) return mode;
        var order = a.SortOrder.CompareTo(b.SortOrder);
        return order != 0 ? order : a.CreationOrder.CompareTo(b.CreationOrder);
    };

    private static int Depth(Node node)
    {
        var depth = 0;
        for (var n = node.Parent; n is not null; n = n.Parent) depth++;
        return depth;
    }

    private sealed class Stage(UiSystem ui) : IFrameStage
    {
        public void Run(Engine engine)
        {
            ui.RunLayout();
            ui.BuildDrawList();
        }
    }
}
