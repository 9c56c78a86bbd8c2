/*
 * Drives a scripted input source and a headless screen by hand and checks what a reader of them
 * would see. Input calls made between frames take effect at the next BeginFrame, so each input
 * check follows one. The screen test changes one setting at a time and builds on the state left by
 * the step before.
 */
using System.Numerics;
using Orvo.Platform.Devices;

namespace Orvo.Platform.Tests.Devices;

public sealed class DeviceTests
{
    [Fact]
    public void Scripted_touches_begin_move_end_and_vanish_frame_by_frame()
    {
        var input = new ScriptedInput();
        input.Press(3, new Vector2(10, 10));
        input.Release(3);   // pressed and let go before one frame: still seen down for a frame
        input.PressBack();
        input.Type("ab\b");

        var phases = new List<string>();
        for (var frame = 0; frame < 3; frame++)
        {
            input.BeginFrame();
            // Press and release both precede the first frame, yet they are spread over two: frame
            // 0 shows Began, frame 1 Ended, and frame 2 has no touch.
            phases.Add(input.TouchCount == 0 ? "none" : $"{input.GetTouch(0).Phase} {input.PointerDown} {input.PointerHeld} {input.PointerUp}");
            if (frame == 0)
            {
                Assert.True(input.BackKeyDown);
                Assert.Equal("ab\b", input.TypedText);
            }
            else
            {
                Assert.False(input.BackKeyDown);
                Assert.Equal("", input.TypedText);
            }
        }

        Assert.Equal(["Began True True False", "Ended False False True", "none"], phases);

        input.Press(1, new Vector2(0, 0));
        input.BeginFrame();
        // Both moves fall between two frames and merge into one: from (0, 0) to (7, 1) gives a
        // delta of (7, 1), not the last step of (2, 1).
        input.Move(1, new Vector2(5, 0));
        input.Move(1, new Vector2(7, 1));
        input.BeginFrame();
        Assert.Equal(new Touch(1, new Vector2(7, 1), new Vector2(7, 1), TouchPhase.Moved), input.GetTouch(0));
        input.BeginFrame();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, input.GetTouch(0).DeltaPosition);
    }

    [Fact]
    public void The_screen_follows_the_device_only_under_auto_rotation_and_its_permissions()
    {
        var screen = new HeadlessScreen(1080, 1920);
        screen.RotateDevice(ScreenOrientation.LandscapeLeft);
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);

        // The device still lies in LandscapeLeft, so this permission has to go before
        // auto-rotation is switched on for the screen to stay in portrait.
        screen.AutorotateToLandscapeLeft = false;
        screen.RequestedOrientation = ScreenOrientation.AutoRotation;
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);

        var version = screen.Version;
        screen.RotateDevice(ScreenOrientation.LandscapeRight);
        Assert.Equal(ScreenOrientation.LandscapeRight, screen.Orientation);
        Assert.Equal((1920, 1080), (screen.Width, screen.Height));
        Assert.True(screen.Version > version);

        screen.RequestedOrientation = ScreenOrientation.Portrait;
        Assert.Equal((1080, 1920), (screen.Width, screen.Height));
    }
}
