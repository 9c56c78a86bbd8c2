using System.Numerics;

namespace Orvo.Platform.Devices;

/// <summary>Sensors whose readings a test or the host sets. The gyroscope reads as at rest while disabled.</summary>
public sealed class ScriptedSensors : ISensors
{
    private Quaternion _attitude = Quaternion.Identity;
    private Vector3 _rotationRate;

    public bool HasGyroscope { get; set; } = true;

    public bool GyroscopeEnabled { get; set; }

    public Quaternion Attitude
    {
        get => GyroscopeEnabled && HasGyroscope ? _attitude : Quaternion.Identity;
        set => _attitude = value;
    }

    public Vector3 RotationRate
    {
        get => GyroscopeEnabled && HasGyroscope ? _rotationRate : Vector3.Zero;
        set => _rotationRate = value;
    }

    /// <summary>Lying flat, face up: gravity along −z.</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
}
