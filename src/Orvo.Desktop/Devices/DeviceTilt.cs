using System.Numerics;
using Orvo.Desktop.Input;
using Orvo.Platform.Devices;
using Raylib_cs;

namespace Orvo.Desktop.Devices;

/// <summary>
/// The phone held in the hand, tilted with keys: I and K tip it forward and back, J and L roll it left and
/// right, O levels it again. The accelerometer feels gravity in the tilted frame; with a gyroscope
/// (--gyro) the attitude and rotation rate follow the same tilt.
/// </summary>
public sealed class DeviceTilt(ScriptedSensors sensors)
{
    /// <summary>Degrees per second while a tilt key is held.</summary>
    public const float Speed = 45;

    private const float Limit = 85;
    private float _pitch;
    private float _roll;

    public static IEnumerable<KeyBinding> Keys =>
    [
        new("I K / J L", "tilt the phone forward and back / left and right (accelerometer)") { YieldsToTyping = true },
        new("O", "hold the phone level again") { YieldsToTyping = true },
    ];

    public void Update(InputFrame input, float deltaTime, bool textFieldFocused)
    {
        var pitchRate = 0f;
        var rollRate = 0f;
        if (!textFieldFocused)
        {
            pitchRate = Axis(input, KeyboardKey.I, KeyboardKey.K) * Speed;
            rollRate = Axis(input, KeyboardKey.L, KeyboardKey.J) * Speed;
            if (input.PressedKeys.Contains(KeyboardKey.O)) _pitch = _roll = 0;
        }

        _pitch = Math.Clamp(_pitch + pitchRate * deltaTime, -Limit, Limit);
        _roll = Math.Clamp(_roll + rollRate * deltaTime, -Limit, Limit);
        var attitude = Quaternion.CreateFromYawPitchRoll(0, float.DegreesToRadians(_pitch), float.DegreesToRadians(_roll));
        sensors.Attitude = attitude;
        sensors.RotationRate = new Vector3(float.DegreesToRadians(pitchRate), 0, float.DegreesToRadians(rollRate));
        // Lying flat gravity is −z in the device's frame; turning the device turns gravity the other way.
        sensors.Acceleration = Vector3.Transform(new Vector3(0, 0, -1), Quaternion.Conjugate(attitude));
    }

    private static float Axis(InputFrame input, KeyboardKey positive, KeyboardKey negative) =>
        (input.HeldKeys.Contains(positive) ? 1 : 0) - (input.HeldKeys.Contains(negative) ? 1 : 0);
}
