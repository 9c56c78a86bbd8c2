using System.Numerics;

namespace Orvo.Platform.Core;

/// <summary>
/// An element of the scene tree: a name, an active flag, a parent and ordered children, a local
/// placement, a layer and components. A node built outside a scene is detached; its components are
/// created when it enters a loaded scene.
/// </summary>
public sealed partial class Node
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }

    public int Layer { get; set; }

    /// <summary>The engine whose scene holds this node; nothing while the node is detached.</summary>
    public Engine? Engine { get; private set; }

    /// <summary>True once the node was destroyed (at the end of the frame in which it was asked for).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Bumped on every change of this node's placement or parent; the UI toolkit uses it to cache.</summary>
    public int PlacementVersion { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; PlacementChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; PlacementChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; PlacementChanged(); }
    }

    /// <summary>Local to parent space, for row vectors (System.Numerics): scale, then rotate, then move.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world space.</summary>
    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position => Vector3.Transform(Vector3.Zero, WorldMatrix);

    public Quaternion Rotation => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);

    /// <summary>The node's forward (+z) direction in world space.</summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, WorldMatrix));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(WorldMatrix, out var inverse) ? Vector3.Transform(world, inverse) : Vector3.Zero;

    /// <summary>Rotates about <paramref name="axis"/> given in the node's own frame.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = Quaternion.Normalize(_localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), Degrees.ToRadians(degrees)));

    /// <summary>Rotates about <paramref name="axis"/> given in world space.</summary>
    public void RotateWorld(Vector3 axis, float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), Degrees.ToRadians(degrees));
        var parentRotation = Parent?.Rotation ?? Quaternion.Identity;
        var world = Quaternion.Normalize(turn * Rotation);
        LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * world);
    }

    /// <summary>
    /// Turns the node so that its forward (+z) points along <paramref name="forward"/> in world space, its up as
    /// close to <paramref name="up"/> as it can be. False, with the node unchanged, when that names no rotation
    /// (forward of no length, or parallel to up).
    /// </summary>
    public bool TryLookAlong(Vector3 forward, Vector3 up)
    {
        if (!LookRotation.TryCreate(forward, up, out var world)) return false;
        var parentRotation = Parent?.Rotation ?? Quaternion.Identity;
        LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * world);
        return true;
    }

    /// <summary>Places the node so that, under <paramref name="parent"/>, it sits at the given world pose.</summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation, Node parent)
    {
        if (!Matrix4x4.Invert(parent.WorldMatrix, out var inverse)) inverse = Matrix4x4.Identity;
        _localPosition = Vector3.Transform(position, inverse);
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        PlacementChanged();
    }

    /// <summary>The path from the scene root, for log lines.</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    public override string ToString() => Path;

    private void PlacementChanged() => PlacementVersion++;
}
