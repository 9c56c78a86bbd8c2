/*
 * Checks the geometry of nodes: turning about local and world axes, placement under a parent, and
 * aiming Forward along a direction. The nodes are used without an engine, since placement needs no
 * frames. Results are compared in world space with a small tolerance for float rounding.
 */
using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.Platform.Tests.Core;

public class NodePlacementTests
{
    [Fact]
    public void Rotating_locally_turns_about_the_nodes_own_axis_and_rotating_in_the_world_about_the_worlds()
    {
        var tilted = new Node("tilted") { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) };
        var forward = tilted.Forward;

        // After the tilt, Forward lies along the world's Y axis. A half turn about the node's own
        // Z keeps it there, while one about the world's Z would flip it.
        tilted.RotateLocal(Vector3.UnitZ, 180);
        AssertClose(forward, tilted.Forward);

        // Forward lies on the axis of this turn, so it must stay put; a turn about the node's own
        // Y would swing it away.
        tilted.RotateWorld(Vector3.UnitY, 90);
        AssertClose(Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), tilted.Forward);
    }

    [Fact]
    public void Local_placement_composes_with_the_parents_world_matrix()
    {
        var parent = new Node("parent") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2) };
        var child = new Node("child") { LocalPosition = new Vector3(1, 2, 3) };
        child.SetParent(parent);

        // The parent's scale applies to the child's offset before its position is added: 10 + 2*1
        // = 12, 2*2 = 4, 2*3 = 6.
        AssertClose(new Vector3(12, 4, 6), child.Position);
        AssertClose(Vector3.Zero, child.InverseTransformPoint(child.Position));
    }

    /// <summary>
    /// The lengths vary on purpose, as (0, 0, -2) must aim like a unit vector. Straight down is
    /// paired with Z, because Y as up would be parallel to it.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookDirections => new()
    {
        { new Vector3(0, 0, 1), Vector3.UnitY },
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(0, 0, -2), Vector3.UnitY },
        { new Vector3(1, -1, 1), Vector3.UnitY },
        { new Vector3(0, -1, 0), Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(LookDirections))]
    public void Looking_along_a_direction_points_forward_there_with_up_toward_the_given_up_also_under_a_turned_parent(Vector3 forward, Vector3 up)
    {
        // The turned parent shows that the direction is taken in world space and converted to a
        // local rotation.
        var parent = new Node("parent") { LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f) };
        var child = new Node("child");
        child.SetParent(parent);

        Assert.True(child.TryLookAlong(forward, up));

        AssertClose(Vector3.Normalize(forward), child.Forward);
        var childUp = Vector3.Transform(Vector3.UnitY, child.Rotation);
        Assert.Equal(0, Vector3.Dot(childUp, child.Forward), 4);
        // Up leans toward the given up: it lies in the plane of forward and up, on up's side.
        Assert.Equal(0, Vector3.Dot(childUp, Vector3.Cross(up, forward)), 4);
        Assert.True(Vector3.Dot(childUp, up) > 0);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 3, 0)]
    [InlineData(0, -1, 0)]
    public void A_direction_of_no_length_or_along_up_names_no_rotation_and_leaves_the_node_as_it_was(float x, float y, float z)
    {
        var node = new Node("node") { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f) };
        var before = node.LocalRotation;

        Assert.False(node.TryLookAlong(new Vector3(x, y, z), Vector3.UnitY));

        // Compared without tolerance: a refused call must not touch the rotation at all.
        Assert.Equal(before, node.LocalRotation);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
