using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.Rendering;

namespace Orvo.App.Overlays;

/// <summary>
/// Turns the camera of the 360 viewer with the phone: tilt from the low-pass-filtered accelerometer, fresh
/// every frame; heading from horizontal drags of the primary pointer and the gyroscope's turning rate, summed
/// in <see cref="RotationOffset"/>, which is never reset.
/// </summary>
public sealed class Camera360Movement : Component
{
    /// <summary>The share of a new accelerometer reading that reaches the filtered value each frame.</summary>
    public const float AccelerometerFilterFactor = 0.25f;

    private static readonly Quaternion HalfTurnAboutZ = new(0, 0, 1, 0);

    private Vector2 _lastMousePosition;
    private Camera? _camera;
    private float _rotationOffset;
    private Quaternion _lastLook = Quaternion.Identity;

    /// <summary>The low-pass-filtered acceleration, in the units the accelerometer reports.</summary>
    public Vector3 lastAcc;

    /// <summary>The heading added about the world's up axis every frame, in degrees.</summary>
    public float RotationOffset => _rotationOffset;

    /// <summary>Returns <paramref name="currentAcc"/> × factor + <paramref name="lastAcc"/> × (1 − factor), component by component.</summary>
    public static Vector3 LowPassFilter(Vector3 lastAcc, Vector3 currentAcc, float lowPassFilteringFactor) =>
        currentAcc * lowPassFilteringFactor + lastAcc * (1 - lowPassFilteringFactor);

    protected override void Awake()
    {
        _camera = Node.GetComponent<Camera>();
        if (_camera is null) Log.Error($"'{Node.Path}' has no camera; the 360 view does not turn with drags.", Node);
    }

    protected override void OnEnable()
    {
        var sensors = Engine.Services.Sensors;
        if (!sensors.HasGyroscope)
        {
            Log.Error("GYRO NOT SUPPORTED", Node);
            return;
        }

        sensors.GyroscopeEnabled = true;
        // The first LateUpdate replaces this with the filtered tilt and the heading.
        Node.LocalRotation = sensors.Attitude * HalfTurnAboutZ;
    }

    protected override void OnDisable()
    {
        var sensors = Engine.Services.Sensors;
        if (sensors.HasGyroscope) sensors.GyroscopeEnabled = false;
    }

    /// <summary>After every per-frame handler: drag, then tilt, then heading.</summary>
    protected override void LateUpdate()
    {
        var services = Engine.Services;
        var input = services.Input;
        if (input.PointerDown) _lastMousePosition = input.PointerPosition;
        if (input.PointerHeld)
        {
            _rotationOffset += DragAngle(_lastMousePosition, input.PointerPosition);
            _lastMousePosition = input.PointerPosition;
        }

        lastAcc = LowPassFilter(lastAcc, services.Sensors.Acceleration, AccelerometerFilterFactor);
        LookAlong(Vector3.Cross(lastAcc, Vector3.UnitX));

        // Radians per second, as the gyroscope reports it, become degrees for this frame.
        if (services.Sensors.HasGyroscope) _rotationOffset -= Degrees.FromRadians(services.Sensors.RotationRate.Y) * Time.DeltaTime;
        Node.RotateWorld(Vector3.UnitY, _rotationOffset);
    }

    /// <summary>
    /// The heading change of a drag step: the angle between the two pointer rays seen from above, positive when
    /// the second lies to the left of the first (the view follows the finger).
    /// </summary>
    private float DragAngle(Vector2 from, Vector2 to)
    {
        if (_camera is null || from == to) return 0;
        var d1 = _camera.ScreenPointToRay(from).Direction;
        var d2 = _camera.ScreenPointToRay(to).Direction;
        var h1 = d1 with { Y = 0 };
        var h2 = d2 with { Y = 0 };
        if (h1.LengthSquared() < 1e-12f || h2.LengthSquared() < 1e-12f) return 0;
        var cosine = Math.Clamp(Vector3.Dot(Vector3.Normalize(h1), Vector3.Normalize(h2)), -1f, 1f);
        var angle = Degrees.FromRadians(MathF.Acos(cosine));
        return Vector3.Cross(h1, h2).Y < 0 ? angle : -angle;
    }

    /// <summary>
    /// Points the camera along <paramref name="forward"/> with the world's up as up. A forward of no length (the
    /// phone on its side, or no reading) keeps the last rotation; one straight up or down keeps the direction and
    /// takes the roll, which the world's up cannot give, from the last rotation.
    /// </summary>
    private void LookAlong(Vector3 forward)
    {
        var lastUp = Vector3.Transform(Vector3.UnitY, _lastLook);
        var lastForward = Vector3.Transform(Vector3.UnitZ, _lastLook);
        if (!Node.TryLookAlong(forward, Vector3.UnitY) && !Node.TryLookAlong(forward, lastUp) && !Node.TryLookAlong(forward, lastForward))
            Node.TryLookAlong(lastForward, lastUp);
        _lastLook = Node.Rotation;
    }
}
