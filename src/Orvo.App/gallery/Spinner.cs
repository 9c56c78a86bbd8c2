using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.App.Gallery;

/// <summary>Turns its node counter-clockwise at 200 degrees per second, whatever the frame rate: a loading indicator.</summary>
public sealed class Spinner : Component
{
    public const float DegreesPerSecond = 200f;

    protected override void Update() => Node.RotateLocal(Vector3.UnitZ, DegreesPerSecond * Time.DeltaTime);
}
