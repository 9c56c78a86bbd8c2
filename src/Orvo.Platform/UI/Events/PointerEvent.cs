using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.Platform.UI.Events;

/// <summary>
/// One finger's press, from touching down to letting go: the same object is handed to every handler of
/// that press. Positions are screen pixels (y up, origin bottom-left).
/// </summary>
public sealed class PointerEvent
{
    internal PointerEvent(int pointerId, Vector2 position, IScreenRayProvider? pressCamera, Node? hitNode)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = position;
        PressCamera = pressCamera;
        HitNode = hitNode;
    }

    /// <summary>The finger (touch id) of this press.</summary>
    public int PointerId { get; }

    public PointerButton Button { get; internal set; } = PointerButton.Primary;

    /// <summary>Where the finger is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far it moved since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where it touched down.</summary>
    public Vector2 PressPosition { get; }

    /// <summary>The camera of the canvas that took the press; nothing for overlay canvases.</summary>
    public IScreenRayProvider? PressCamera { get; }

    /// <summary>The node of the view that the press hit.</summary>
    public Node? HitNode { get; }

    /// <summary>The node whose handlers took the press (pointer down and up): the nearest pointer-down handler, else the click target.</summary>
    public Node? PressTarget { get; internal set; }

    /// <summary>The node whose click handlers hear the click: the nearest one under the press, which may lie
    /// inside <see cref="PressTarget"/> (a button on a pager that stops its glide on pointer down).</summary>
    public Node? ClickTarget { get; internal set; }

    /// <summary>The press ended early: a node it was going to was deactivated or destroyed. It sends nothing more.</summary>
    public bool IsCancelled { get; internal set; }

    /// <summary>The node whose handlers own the drag, once one has begun.</summary>
    public Node? DragTarget { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The current position in <paramref name="rect"/>'s local coordinates, through the press's camera.</summary>
    public bool TryGetLocalPoint(LayoutRect rect, out Vector2 local) => rect.TryScreenPointToLocal(Position, PressCamera, out local);

    public override string ToString() => $"pointer {PointerId} at {Position} (pressed at {PressPosition}, dragging: {IsDragging})";
}
