/*
 * Feeds DeviceTilt made-up key frames and reads the resulting gravity and turning rate from the
 * scripted sensors. One long test walks through a single sequence, because the tilt carries over
 * from step to step: tip the phone, enter the upright view, turn, tilt, level, and leave again.
 */
using System.Numerics;
using Orvo.Desktop.Devices;
using Orvo.Desktop.Input;
using Orvo.Platform.Devices;
using Raylib_cs;

namespace Orvo.Desktop.Tests.Devices;

public sealed class DeviceTiltTests
{
    private const float Step = 0.1f;

    private readonly ScriptedSensors _sensors = new() { GyroscopeEnabled = true };
    private readonly DeviceTilt _tilt;

    public DeviceTiltTests() => _tilt = new DeviceTilt(_sensors);

    [Fact]
    public void In_a_view_to_look_around_in_the_phone_is_held_upright_U_and_P_turn_it_for_the_gyroscope_and_closing_restores_the_tilt()
    {
        Hold(KeyboardKey.I, seconds: 1, upright: false);
        // Kept for the end, where leaving the upright view must bring this very pose back. One
        // second at Speed degrees per second tips the phone by Speed degrees, hence the cosine.
        var tipped = _sensors.Acceleration;
        Assert.Equal(-MathF.Cos(float.DegreesToRadians(DeviceTilt.Speed)), tipped.Z, 3);

        Hold(null, seconds: Step, upright: true);
        AssertClose(new Vector3(0, -1, 0), _sensors.Acceleration);

        // Upright, turning about the vertical is turning about the phone's own y axis; gravity stays where it was.
        Hold(KeyboardKey.U, seconds: 1, upright: true);
        Assert.Equal(float.DegreesToRadians(DeviceTilt.Speed), _sensors.RotationRate.Y, 3);
        AssertClose(new Vector3(0, -1, 0), _sensors.Acceleration);
        // One frame is enough here, as the rate is read for the current update and does not build
        // up.
        Hold(KeyboardKey.P, seconds: Step, upright: true);
        Assert.Equal(-float.DegreesToRadians(DeviceTilt.Speed), _sensors.RotationRate.Y, 3);

        // Tilting works about the upright pose, and O levels back to it.
        Hold(KeyboardKey.K, seconds: 1, upright: true);
        Assert.NotEqual(-1, _sensors.Acceleration.Y, 2);
        Press(KeyboardKey.O, upright: true);
        AssertClose(new Vector3(0, -1, 0), _sensors.Acceleration);

        Hold(null, seconds: Step, upright: false);
        AssertClose(tipped, _sensors.Acceleration);
        AssertClose(Vector3.Zero, _sensors.RotationRate);
    }

    private void Hold(KeyboardKey? key, float seconds, bool upright)
    {
        // The margin absorbs float rounding in the summed time, so one second gives ten updates
        // and a single Step gives one.
        for (var t = 0f; t < seconds - 1e-4f; t += Step)
        {
            var frame = new InputFrame();
            if (key is { } held) frame.HeldKeys.Add(held);
            _tilt.Update(frame, Step, textFieldFocused: false, upright);
        }
    }

    /// <summary>
    /// Sends one frame with the key as newly pressed instead of held, which is how O levels the
    /// phone.
    /// </summary>
    private void Press(KeyboardKey key, bool upright)
    {
        var frame = new InputFrame();
        frame.PressedKeys.Add(key);
        _tilt.Update(frame, Step, textFieldFocused: false, upright);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
