using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.App.Gallery;

/// <summary>Turns its node counter-clockwise at 200 degrees per second, whatever the frame rate: a loading indicator.</summary>
public sealed class Spinner : Component
{
    public const float DegreesPerSecond = 200f;

    /// <summary>Turns about the node's own forward axis, so an indicator that is tilted spins in its own plane.</summary>
    protected override void Update() => Node.RotateLocal(Vector3.UnitZ, DegreesPerSecond * Time.DeltaTime);
}
