/*
 * Checks how the 360 camera's heading and tilt follow acceleration, gyroscope and finger drags.
 * Tests may set the sensors, then call Start, which builds the engine, the camera and the control,
 * and afterwards step frames and read the camera's forward direction or the control's
 * RotationOffset in degrees. Tilt passes through a low-pass filter, so tests that need a steady
 * view run 80 frames first. Drags and rotation rate change the heading offset, while acceleration
 * sets where the view points up or down.
 */
using System.Numerics;
using Orvo.App.Overlays;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.Rendering;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Overlays;

/// <summary>The 360 camera control on a headless engine: scripted sensors and touches, a fixed frame time.</summary>
public sealed class Camera360MovementTests
{
    /// <summary>
    /// Acceleration along the device's negative y axis, for which the camera looks level along +Z;
    /// Flat, along negative z, makes it look straight down.
    /// </summary>
    private static readonly Vector3 Upright = new(0, -1, 0);
    private static readonly Vector3 Flat = new(0, 0, -1);

    private readonly ScriptedSensors _sensors = new() { Acceleration = Upright };
    private readonly ScriptedInput _input = new();
    private AppTestEngine _app = null!;
    private Camera _camera = null!;
    private Camera360Movement _movement = null!;

    /// <summary>
    /// Kept out of the constructor so that a test can choose sensors and frame time first. The
    /// gyroscope's presence is set before the control is added, because the control deals with it
    /// on being enabled.
    /// </summary>
    private void Start(bool gyroscope = true, double frameSeconds = AppTestEngine.FrameSeconds)
    {
        _sensors.HasGyroscope = gyroscope;
        _app = new AppTestEngine(new PlatformServices { Log = new DebugLog(), Sensors = _sensors, Input = _input }, frameSeconds);
        // The UI's input stage hands each frame its touches.
        UiSystem.Install(_app.Engine);
        var node = _app.AddNode("Camera");
        _camera = node.AddComponent<Camera>(c => c.FieldOfViewDegrees = 70);
        _movement = node.AddComponent<Camera360Movement>();
    }

    private Vector3 Forward => _camera.Node.Forward;

    public static TheoryData<Vector3, Vector3> SettledTilts => new()
    {
        { Upright, Vector3.UnitZ },
        { Flat, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(SettledTilts))]
    public void Once_the_filter_has_settled_the_camera_looks_along_the_tilt(Vector3 acceleration, Vector3 forward)
    {
        _sensors.Acceleration = acceleration;
        Start();

        // A quarter of the difference is taken up per frame, so 0.75^80, about 1e-10 of the
        // starting error, is left, far below the tolerance.
        _app.RunFrames(80);

        AssertClose(forward, Forward);
        Assert.Equal(0, _movement.RotationOffset);
    }

    [Fact]
    public void A_sudden_change_of_acceleration_reaches_the_filtered_value_a_quarter_per_frame()
    {
        Start();
        _app.RunFrames(80);
        var settled = _movement.lastAcc;
        var step = new Vector3(0.8f, 0.4f, -0.4f);
        _sensors.Acceleration = settled + step;

        _app.RunFrames(1);
        // After one frame 1 - 0.75 = 0.25 of the step has arrived, after two 1 - 0.75² = 0.4375.
        AssertClose(settled + 0.25f * step, _movement.lastAcc);
        _app.RunFrames(1);
        AssertClose(settled + 0.4375f * step, _movement.lastAcc);

        // The blend's end points: 0 returns the first value and 1 the second, exactly.
        var (a, b) = (new Vector3(1, 2, 3), new Vector3(-4, 5, 0.5f));
        Assert.Equal(a, Camera360Movement.LowPassFilter(a, b, 0));
        Assert.Equal(b, Camera360Movement.LowPassFilter(a, b, 1));
    }

    [Fact]
    public void A_horizontal_drag_turns_the_heading_by_the_angle_between_its_rays_and_the_view_follows_the_finger()
    {
        Start();
        _app.RunFrames(80);
        // Pixels on a screen 1080 wide and 1920 high.
        var centre = new Vector2(540, 960);
        var rightEdge = new Vector2(1080, 960);
        // Seen from the camera held upright, the screen's half width spans atan(tan(35°) · 1080 / 1920).
        var halfWidth = Degrees.FromRadians(MathF.Atan(MathF.Tan(Degrees.ToRadians(35)) * 1080 / 1920));

        _input.Press(0, rightEdge);
        _app.RunFrames(3);
        Assert.Equal(0, _movement.RotationOffset);   // a finger held still turns nothing
        _input.Move(0, centre);
        _app.RunFrames(1);
        // Dragged to the left (h1 × h2 points down): the angle is added, and the view turns right.
        Assert.Equal(halfWidth, _movement.RotationOffset, 3);
        // sin 21.5° is about 0.37, which leaves some room above the bound.
        Assert.True(Forward.X > 0.3f, $"forward {Forward}");

        // The way back subtracts the same angle, so the offset returns to 0 and stays there after
        // the release.
        _input.Move(0, rightEdge);
        _app.RunFrames(1);
        _input.Release(0);
        _app.RunFrames(2);
        Assert.Equal(0, _movement.RotationOffset, 3);
        AssertClose(Vector3.UnitZ, Forward);
    }

    [Theory]
    [InlineData(1.0 / 8)]
    [InlineData(1.0 / 60)]
    public void The_gyroscope_turns_the_heading_by_its_rate_over_time_whatever_the_frame_rate(double frameSeconds)
    {
        Start(frameSeconds: frameSeconds);
        _app.RunFrames(2);
        Assert.True(_sensors.GyroscopeEnabled);
        _sensors.RotationRate = new Vector3(0, 0.5f, 0);   // radians per second, counter-clockwise from above

        // 2 s are 16 frames of 1/8 s or 120 of 1/60 s. Either way 0.5 rad/s adds up to 1 rad,
        // about 57.3°, with a negative sign for a turn to the left.
        _app.RunFrames((int)Math.Round(2 / frameSeconds));

        Assert.Equal(-Degrees.FromRadians(1), _movement.RotationOffset, 2);
        Assert.True(Forward.X < -0.5f, $"turned left, forward {Forward}");
    }

    /// <summary>
    /// Acceleration along the device's x axis, in either sense, or none at all.
    /// </summary>
    public static TheoryData<Vector3> NoDirection => new() { new Vector3(1, 0, 0), new Vector3(-1, 0, 0), Vector3.Zero };

    [Theory]
    [MemberData(nameof(NoDirection))]
    public void An_acceleration_that_names_no_forward_direction_keeps_the_last_view(Vector3 acceleration)
    {
        Start();
        _app.RunFrames(80);
        var before = _camera.Node.Rotation;

        // Filtered, the reading reaches the degenerate value only in the limit; feed it raw for long enough.
        _sensors.Acceleration = acceleration;
        // Filter state and reading are now equal, so blending them leaves the value where it is.
        _movement.lastAcc = acceleration;
        _app.RunFrames(3);

        // Normalising a zero vector would give NaN, which would spread through the rotation.
        Assert.False(float.IsNaN(_camera.Node.Rotation.X));
        AssertClose(Vector3.Transform(Vector3.UnitZ, before), Forward);
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, _camera.Node.Rotation));
    }

    [Fact]
    public void Looking_straight_down_keeps_the_screen_top_toward_where_the_view_looked_before()
    {
        Start();
        _app.RunFrames(80);

        _sensors.Acceleration = Flat;
        _app.RunFrames(80);

        AssertClose(-Vector3.UnitY, Forward);
        // With the view along -Y, world up cannot tell where the screen's top belongs; the earlier
        // heading, +Z, decides it.
        AssertClose(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, _camera.Node.Rotation), 0.05f);
    }

    [Fact]
    public void Without_a_gyroscope_the_error_is_logged_once_per_enable_and_tilt_and_drags_still_work()
    {
        Start(gyroscope: false);
        _app.RunFrames(80);

        // One entry after 80 frames: the error belongs to enabling, not to the frame update.
        Assert.Equal(["GYRO NOT SUPPORTED"], _app.LogLines.Messages(LogLevel.Error));
        AssertClose(Vector3.UnitZ, Forward);
        _sensors.RotationRate = new Vector3(0, 1, 0);
        _app.RunFrames(4);
        // Without a gyroscope a reported rotation rate must not reach the heading.
        Assert.Equal(0, _movement.RotationOffset);

        _movement.Enabled = false;
        _movement.Enabled = true;
        Assert.Equal(2, _app.Count("GYRO NOT SUPPORTED"));
    }

    [Fact]
    public void The_gyroscope_is_on_exactly_while_the_control_is_enabled_and_the_heading_survives()
    {
        Start();
        _app.RunFrames(1);
        Assert.True(_sensors.GyroscopeEnabled);
        _sensors.RotationRate = new Vector3(0, -1, 0);
        // Eight default frames at 1 rad/s turn the heading by 1 rad, so a frame lasts 1/8 s.
        _app.RunFrames(8);
        var heading = _movement.RotationOffset;

        _movement.Enabled = false;
        Assert.False(_sensors.GyroscopeEnabled);
        _movement.Enabled = true;

        Assert.True(_sensors.GyroscopeEnabled);
        Assert.Equal(Degrees.FromRadians(1), heading, 3);
        // Compared exactly: switching the control off and on must not touch the offset.
        Assert.Equal(heading, _movement.RotationOffset);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
