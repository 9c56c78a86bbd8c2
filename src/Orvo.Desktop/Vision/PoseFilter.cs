using System.Numerics;

namespace Orvo.Desktop.Vision;

/// <summary>One-Euro smoothing of a page's pose: its position in metres and its rotation's four components.</summary>
public sealed class PoseFilter
{
    // Speed raises the cut-off from 1 Hz: a page moved at 10 cm/s follows at about 6 Hz, one turned at half a
    // radian a second (a quarter a second in the components) likewise.
    private readonly OneEuroFilter[] _position = [new(1.0, 50), new(1.0, 50), new(1.0, 50)];
    private readonly OneEuroFilter[] _rotation = [new(1.0, 20), new(1.0, 20), new(1.0, 20), new(1.0, 20)];
    private Quaternion _last = Quaternion.Identity;

    public (Vector3 Position, Quaternion Rotation) Filter(Vector3 position, Quaternion rotation, double time)
    {
        // q and -q are the same turn; keep the one near the last, so the components do not jump.
        if (Quaternion.Dot(rotation, _last) < 0) rotation = Quaternion.Negate(rotation);
        var p = new Vector3(
            (float)_position[0].Filter(position.X, time),
            (float)_position[1].Filter(position.Y, time),
            (float)_position[2].Filter(position.Z, time));
        var q = Quaternion.Normalize(new Quaternion(
            (float)_rotation[0].Filter(rotation.X, time),
            (float)_rotation[1].Filter(rotation.Y, time),
            (float)_rotation[2].Filter(rotation.Z, time),
            (float)_rotation[3].Filter(rotation.W, time)));
        _last = q;
        return (p, q);
    }

    public void Reset()
    {
        foreach (var f in _position) f.Reset();
        foreach (var f in _rotation) f.Reset();
        _last = Quaternion.Identity;
    }
}
