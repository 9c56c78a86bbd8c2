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

        tilted.RotateLocal(Vector3.UnitZ, 180);
        AssertClose(forward, tilted.Forward);

        tilted.RotateWorld(Vector3.UnitY, 90);
        AssertClose(Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), tilted.Forward);
    }

    [Fact]
    public void Local_placement_composes_with_the_parents_world_matrix()
    {
        var parent = new Node("parent") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2) };
        var child = new Node("child") { LocalPosition = new Vector3(1, 2, 3) };
        child.SetParent(parent);

        AssertClose(new Vector3(12, 4, 6), child.Position);
        AssertClose(Vector3.Zero, child.InverseTransformPoint(child.Position));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
