using System.Numerics;

namespace Orvo.Platform.Devices;

/// <summary>The motion sensors: gyroscope (when the device has one) and accelerometer.</summary>
public interface ISensors
{
    bool HasGyroscope { get; }

    /// <summary>The gyroscope reports only while enabled.</summary>
    bool GyroscopeEnabled { get; set; }

    /// <summary>The device's orientation in space.</summary>
    Quaternion Attitude { get; }

    /// <summary>Radians per second about the device's axes.</summary>
    Vector3 RotationRate { get; }

    /// <summary>In units of gravity, in the device's frame.</summary>
    Vector3 Acceleration { get; }
}
