using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;

namespace Orvo.Platform.UI.Events;

/// <summary>
/// Turns the frame's touches into pointer and drag events, in the input stage before Update.
/// <para>
/// A touch that goes down is hit-tested against the canvases, topmost first. It presses the first node
/// upwards from the hit view that has a pointer-down (or else a click) handler; the click goes to the
/// nearest click handler, which may lie inside the pressed node. Once it has moved
/// <see cref="DragThreshold"/> pixels from where it went down, the first node upwards with a drag handler
/// owns it as a drag until release; the press then no longer counts as a click. Letting go sends pointer
/// up, a click when the finger is still over the pressed node and never dragged, and end of drag. Each
/// finger is followed on its own, so several touches can press and drag at once. Handlers are called on
/// every enabled component of the chosen node; disabled components are passed over as if absent. The
/// scroll wheel goes to the nearest scroll handler under the pointer. Nothing reaches a node inside a fade
/// group that is not interactable; a press whose node is deactivated or destroyed is cancelled.
/// </para>
/// </summary>
public sealed class EventSystem
{
    private readonly Engine _engine;
    private readonly HitTester _hitTester;
    private readonly Dictionary<int, PointerEvent> _presses = [];
    private readonly List<int> _gone = [];
    private readonly HashSet<int> _seen = [];

    internal EventSystem(Engine engine, List<Canvas> canvases)
    {
        _engine = engine;
        _hitTester = new HitTester(engine, canvases);
    }

    /// <summary>Screen pixels a finger has to move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The node pressed most recently (nothing after a press on empty space); input fields take focus from it.</summary>
    public Node? Selected { get; set; }

    /// <summary>The presses in progress, by finger.</summary>
    public IReadOnlyDictionary<int, PointerEvent> Presses => _presses;

    /// <summary>The node of the topmost view under the screen point that takes touches, and the camera that saw it.</summary>
    public Node? HitTest(Vector2 screenPoint, out IScreenRayProvider? camera) => _hitTester.HitTest(screenPoint, out camera);

    internal void Process(IInput input)
    {
        CancelPressesOfGoneNodes();
        _seen.Clear();
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            _seen.Add(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Cancel(touch.FingerId);
                    Press(touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_presses.TryGetValue(touch.FingerId, out var pointer)) Move(pointer, touch);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (_presses.TryGetValue(touch.FingerId, out var ending)) Release(ending, touch, clicks: touch.Phase == TouchPhase.Ended);
                    break;
            }
        }

        // A finger the input no longer reports ends without a click.
        _gone.Clear();
        foreach (var id in _presses.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone) Cancel(id);

        if (input.ScrollDelta != Vector2.Zero) Scroll(input.PointerPosition, input.ScrollDelta);
    }

    /// <summary>The wheel goes to the nearest scroll handler under the pointer.</summary>
    private void Scroll(Vector2 position, Vector2 delta)
    {
        var hit = _hitTester.HitTest(position, out var camera);
        var target = FindHandler<IScrollHandler>(hit);
        if (target is null) return;
        var scroll = new ScrollEvent(position, delta, camera, hit);
        Execute<IScrollHandler, ScrollEvent>(target, scroll, static (h, e) => h.OnScroll(e));
    }

    private void Press(Touch touch)
    {
        var hit = _hitTester.HitTest(touch.Position, out var camera);
        var pointer = new PointerEvent(touch.FingerId, touch.Position, camera, hit);
        _presses[touch.FingerId] = pointer;
        pointer.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        pointer.PressTarget = FindHandler<IPointerDownHandler>(hit) ?? pointer.ClickTarget;
        Selected = pointer.ClickTarget is { } click && click.IsDescendantOf(pointer.PressTarget) ? click : pointer.PressTarget;
        Execute<IPointerDownHandler>(pointer.PressTarget, pointer, static (h, p) => h.OnPointerDown(p));
    }

    /// <summary>
    /// A press whose pressed, clicked or dragged node was deactivated or destroyed since the last frame ends
    /// there: that node's own disable hook resets it, and the finger sends nothing more until it lifts.
    /// </summary>
    private void CancelPressesOfGoneNodes()
    {
        foreach (var pointer in _presses.Values)
        {
            if (pointer.IsCancelled || (!IsGone(pointer.PressTarget) && !IsGone(pointer.ClickTarget) && !IsGone(pointer.DragTarget))) continue;
            pointer.IsCancelled = true;
            pointer.PressTarget = pointer.ClickTarget = pointer.DragTarget = null;
            pointer.IsDragging = false;
        }
    }

    private static bool IsGone(Node? node) => node is not null && (node.IsDestroyed || !node.ActiveInHierarchy);

    private void Move(PointerEvent pointer, Touch touch)
    {
        if (pointer.IsCancelled) return;
        pointer.Delta = touch.Position - pointer.Position;
        pointer.Position = touch.Position;
        if (!pointer.IsDragging && Vector2.Distance(touch.Position, pointer.PressPosition) >= DragThreshold) BeginDrag(pointer);
        if (pointer.IsDragging && pointer.Delta != Vector2.Zero)
            Execute<IDragHandler>(pointer.DragTarget, pointer, static (h, p) => h.OnDrag(p));
    }

    private void BeginDrag(PointerEvent pointer)
    {
        var target = FindDragHandler(pointer.HitNode);
        if (target is null) return;
        // The drag takes the press over: a pressed button elsewhere hears its release now and no click.
        if (pointer.PressTarget is { } pressed && pressed != target)
        {
            Execute<IPointerUpHandler>(pressed, pointer, static (h, p) => h.OnPointerUp(p));
            pointer.PressTarget = null;
        }

        pointer.ClickTarget = null;

        pointer.DragTarget = target;
        pointer.IsDragging = true;
        Execute<IBeginDragHandler>(target, pointer, static (h, p) => h.OnBeginDrag(p));
    }

    private void Release(PointerEvent pointer, Touch touch, bool clicks)
    {
        pointer.Delta = touch.Position - pointer.Position;
        pointer.Position = touch.Position;
        _presses.Remove(pointer.PointerId);
        if (pointer.IsCancelled) return;
        Execute<IPointerUpHandler>(pointer.PressTarget, pointer, static (h, p) => h.OnPointerUp(p));
        if (clicks && pointer.ClickTarget is { } clicked && !pointer.IsDragging)
        {
            var over = _hitTester.HitTest(touch.Position, out _);
            if (FindHandler<IPointerClickHandler>(over) == clicked)
                Execute<IPointerClickHandler>(clicked, pointer, static (h, p) => h.OnPointerClick(p));
        }

        if (pointer.IsDragging) Execute<IEndDragHandler>(pointer.DragTarget, pointer, static (h, p) => h.OnEndDrag(p));
        pointer.IsDragging = false;
    }

    private void Cancel(int fingerId)
    {
        if (!_presses.TryGetValue(fingerId, out var pointer)) return;
        Release(pointer, new Touch(fingerId, pointer.Position, Vector2.Zero, TouchPhase.Canceled), clicks: false);
    }

    /// <summary>
    /// The first node from <paramref name="from"/> upwards with an enabled <typeparamref name="T"/>, passing
    /// over nodes inside a fade group that is not interactable (they take no pointer events at all).
    /// </summary>
    public static Node? FindHandler<T>(Node? from) where T : class => Find(from, static c => c is T);

    private static Node? FindDragHandler(Node? from) => Find(from, static c => c is IBeginDragHandler or IDragHandler or IEndDragHandler);

    private static Node? Find(Node? from, Func<Component, bool> isHandler)
    {
        for (var node = from; node is not null; node = node.Parent)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
                if (isHandler(components[i]) && components[i].IsActiveAndEnabled && FadeGroup.IsInteractable(node)) return node;
        }

        return null;
    }

    private void Execute<T>(Node? node, PointerEvent pointer, Action<T, PointerEvent> call) where T : class =>
        Execute<T, PointerEvent>(node, pointer, call);

    private void Execute<T, TEvent>(Node? node, TEvent pointer, Action<T, TEvent> call) where T : class
    {
        if (node is null || node.IsDestroyed) return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].IsActiveAndEnabled) continue;
            try
            {
                call(handler, pointer);
            }
            catch (Exception e)
            {
                _engine.Log.Exception(e, node);
            }
        }
    }
}
