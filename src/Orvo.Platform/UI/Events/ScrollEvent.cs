using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.Platform.UI.Events;

/// <summary>
/// One frame's turn of the scroll wheel, at the pointer. <see cref="Delta"/> is in wheel notches:
/// y positive turned away from the user (towards the top of a list), x positive towards the right.
/// Positions are screen pixels (y up, origin bottom-left).
/// </summary>
public sealed class ScrollEvent
{
    internal ScrollEvent(Vector2 position, Vector2 delta, IScreenRayProvider? camera, Node? hitNode)
    {
        Position = position;
        Delta = delta;
        Camera = camera;
        HitNode = hitNode;
    }

    /// <summary>Where the pointer is.</summary>
    public Vector2 Position { get; }

    public Vector2 Delta { get; }

    /// <summary>The camera of the canvas under the pointer; nothing for overlay canvases.</summary>
    public IScreenRayProvider? Camera { get; }

    /// <summary>The node of the view under the pointer.</summary>
    public Node? HitNode { get; }

    /// <summary>The pointer's position in <paramref name="rect"/>'s local coordinates, through the canvas's camera.</summary>
    public bool TryGetLocalPoint(LayoutRect rect, out Vector2 local) => rect.TryScreenPointToLocal(Position, Camera, out local);

    public override string ToString() => $"scroll {Delta} at {Position}";
}
