using System.Numerics;
using Orvo.Desktop.Input;
using Orvo.Platform.Devices;
using Raylib_cs;

namespace Orvo.Desktop.Devices;

/// <summary>
/// The phone held in the hand, tilted with keys: I and K tip it forward and back, J and L roll it left and
/// right, O levels it again. The accelerometer feels gravity in the tilted frame; with a gyroscope
/// (--gyro) the attitude and rotation rate follow the same tilt, and U and P turn the phone left and right
/// about the vertical, which only the gyroscope feels. While the app shows a view to look around in, the
/// phone is held upright (tilting and levelling work about that pose); afterwards it goes back to how it was.
/// </summary>
public sealed class DeviceTilt(ScriptedSensors sensors)
{
    /// <summary>Degrees per second while a tilt or turn key is held.</summary>
    public const float Speed = 45;

    private const float Limit = 85;
    private const float Upright = 90;
    private float _pitch;
    private float _roll;
    private float _heading;
    private bool _upright;
    private (float Pitch, float Roll) _beforeUpright;

    public static IEnumerable<KeyBinding> Keys =>
    [
        new("I K / J L", "tilt the phone forward and back / left and right (accelerometer)") { YieldsToTyping = true },
        new("U / P", "turn the phone left / right (gyroscope, with --gyro)") { YieldsToTyping = true },
        new("O", "hold the phone level again (upright in a 360 view)") { YieldsToTyping = true },
    ];

    /// <param name="holdUpright">Whether the app shows a view to look around in.</param>
    public void Update(InputFrame input, float deltaTime, bool textFieldFocused, bool holdUpright = false)
    {
        if (holdUpright != _upright) HoldUpright(holdUpright);
        var level = _upright ? Upright : 0;
        var pitchRate = 0f;
        var rollRate = 0f;
        var turnRate = 0f;
        if (!textFieldFocused)
        {
            pitchRate = Axis(input, KeyboardKey.I, KeyboardKey.K) * Speed;
            rollRate = Axis(input, KeyboardKey.L, KeyboardKey.J) * Speed;
            // Counter-clockwise seen from above is positive, as a phone's gyroscope reports it.
            turnRate = Axis(input, KeyboardKey.U, KeyboardKey.P) * Speed;
            if (input.PressedKeys.Contains(KeyboardKey.O)) (_pitch, _roll) = (level, 0);
        }

        _pitch = Math.Clamp(_pitch + pitchRate * deltaTime, level - Limit, level + Limit);
        _roll = Math.Clamp(_roll + rollRate * deltaTime, -Limit, Limit);
        _heading += turnRate * deltaTime;
        var tilt = Quaternion.CreateFromYawPitchRoll(0, float.DegreesToRadians(_pitch), float.DegreesToRadians(_roll));
        // Lying flat the phone's z axis points up, so a turn about the vertical is one about that z.
        var attitude = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, float.DegreesToRadians(_heading)) * tilt;
        sensors.Attitude = attitude;
        var turn = Vector3.Transform(new Vector3(0, 0, float.DegreesToRadians(turnRate)), Quaternion.Conjugate(attitude));
        sensors.RotationRate = new Vector3(float.DegreesToRadians(pitchRate), 0, float.DegreesToRadians(rollRate)) + turn;
        // Lying flat gravity is −z in the device's frame; turning the device turns gravity the other way.
        sensors.Acceleration = Vector3.Transform(new Vector3(0, 0, -1), Quaternion.Conjugate(attitude));
    }

    private void HoldUpright(bool upright)
    {
        _upright = upright;
        if (upright)
        {
            _beforeUpright = (_pitch, _roll);
            (_pitch, _roll) = (Upright, 0);
        }
        else
        {
            (_pitch, _roll) = _beforeUpright;
        }
    }

    private static float Axis(InputFrame input, KeyboardKey positive, KeyboardKey negative) =>
        (input.HeldKeys.Contains(positive) ? 1 : 0) - (input.HeldKeys.Contains(negative) ? 1 : 0);
}
