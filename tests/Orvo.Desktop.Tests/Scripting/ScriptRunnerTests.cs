/*
 * Drives ScriptRunner without a window or a clock: a script is parsed, and each BeforeFrame call
 * gets a fixed frame time and a fresh InputFrame for the runner to fill. The tests then read
 * fingers, keys, text and wheel from those frames, and screenshot requests from FakeHost. A
 * screenshot often serves as a marker, since the frame it is requested in shows when the command
 * before it ended.
 */
using Orvo.Desktop.Input;
using Orvo.Desktop.Scripting;
using Orvo.Platform.Logging;
using Raylib_cs;

namespace Orvo.Desktop.Tests.Scripting;

/// <summary>The runner frame by frame, against a window that records what it was asked.</summary>
public sealed class ScriptRunnerTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so four frames sum to exactly 0.5 and the expected
    /// frame counts do not hang on rounding.
    /// </summary>
    private const float Frame = 0.125f;
    private readonly FakeHost _host = new();
    private readonly MemoryLogSink _log = new();

    [Fact]
    public void Two_taps_in_a_row_are_two_presses_each_lifted_for_a_frame()
    {
        var frames = Run("tap 10 20\ntap 30 40");
        // The empty entries are the frames with no finger down; without the one between, the
        // second tap would look like the first finger moving.
        Assert.Equal(["0@10,20", "", "0@30,40", ""], frames);
    }

    [Fact]
    public void A_wait_sums_frame_times_and_frame_waits_count_frames()
    {
        var runner = Runner("wait 0.5\nscreenshot a.png\nwait 2 frames\nscreenshot b.png");
        var frame = 0;
        var shots = new List<int>();
        while (!runner.IsFinished && frame < 20)
        {
            frame++;
            var count = _host.Screenshots.Count;
            runner.BeforeFrame(Frame, new InputFrame());
            // The request is made inside BeforeFrame, so a longer list afterwards dates the shot
            // to this frame, counted from 1.
            if (_host.Screenshots.Count > count) shots.Add(frame);
        }

        Assert.Equal([5, 8], shots);   // 4 frames of 0.125 s, then the shot's frame; 2 frames, then the next
    }

    [Fact]
    public void A_video_wait_ends_the_frame_after_a_video_shows_its_picture_or_when_its_seconds_are_over()
    {
        var runner = Runner("wait video 0.5\nscreenshot a.png");
        // Three frames are 0.375 s, still short of the limit, so the script must be waiting here.
        for (var i = 0; i < 3; i++) runner.BeforeFrame(Frame, new InputFrame());
        Assert.Empty(_host.Screenshots);
        _host.IsVideoShowing = true;
        runner.BeforeFrame(Frame, new InputFrame());   // the frame that draws the first picture
        Assert.Empty(_host.Screenshots);
        runner.BeforeFrame(Frame, new InputFrame());
        Assert.Equal(["a.png"], _host.Screenshots);

        // No video: after its half second the script goes on, and the log says why.
        _host.IsVideoShowing = false;
        runner = Runner("wait video 0.5\nscreenshot b.png");
        // Four frames use up the half second and the fifth takes the shot.
        for (var i = 0; i < 5; i++) runner.BeforeFrame(Frame, new InputFrame());
        Assert.Equal(["a.png", "b.png"], _host.Screenshots);
        Assert.Contains(_log.Entries, e => e.Message.Contains("no video showed a picture within 0.5 s", StringComparison.Ordinal));
    }

    [Fact]
    public void A_drag_moves_with_the_frame_time_and_lifts_after_arriving()
    {
        var frames = Run("drag 0 0 100 0 0.5");
        // 100 pixels in 0.5 s are 25 a frame. The first frame presses at the start, so arriving
        // takes five frames and lifting a sixth.
        Assert.Equal(["0@0,0", "0@25,0", "0@50,0", "0@75,0", "0@100,0", ""], frames);
    }

    [Fact]
    public void A_pinch_spreads_two_fingers_about_its_centre()
    {
        var frames = Run("pinch 100 100 20 60 0.25");
        // The numbers are centre, first and last distance, and seconds. Each finger sits half the
        // distance from the centre: 20, 40, 60 apart gives 10, 20, 30 to either side.
        Assert.Equal(["0@90,100 1@110,100", "0@80,100 1@120,100", "0@70,100 1@130,100", ""], frames);
    }

    [Fact]
    public void A_scroll_turns_the_wheel_for_one_frame_at_its_point()
    {
        var runner = Runner("scroll 30 40 -3\nscroll 50 60 1");
        var first = new InputFrame();
        runner.BeforeFrame(Frame, first);
        var second = new InputFrame();
        runner.BeforeFrame(Frame, second);
        Assert.Equal((new System.Numerics.Vector2(30, 40), new System.Numerics.Vector2(0, -3)), (first.Pointer, first.Wheel));
        Assert.Equal(new System.Numerics.Vector2(0, 1), second.Wheel);
        Assert.Empty(first.Touches);
    }

    [Fact]
    public void Keys_and_text_each_take_their_own_frame()
    {
        var runner = Runner("type ab\nkey Backspace\nkey F2");
        var first = new InputFrame();
        runner.BeforeFrame(Frame, first);
        var second = new InputFrame();
        runner.BeforeFrame(Frame, second);
        Assert.Equal("ab", first.TypedText.ToString());
        // Typed text comes without key presses.
        Assert.Empty(first.PressedKeys);
        Assert.Equal([KeyboardKey.Backspace], second.PressedKeys);
    }

    [Fact]
    public void A_held_key_is_pressed_once_and_held_for_its_seconds()
    {
        var runner = Runner("hold D 0.5\nkey 1");
        var frames = new List<InputFrame>();
        for (var i = 0; i < 5; i++)
        {
            var frame = new InputFrame();
            runner.BeforeFrame(Frame, frame);
            frames.Add(frame);
        }

        // Four frames of 0.125 s held, then the digit key's frame.
        Assert.All(frames[..4], f => Assert.Equal([KeyboardKey.D], f.HeldKeys));
        Assert.Equal([KeyboardKey.D], frames[0].PressedKeys);
        Assert.All(frames[1..4], f => Assert.Empty(f.PressedKeys));
        Assert.Empty(frames[4].HeldKeys);
        Assert.Equal([KeyboardKey.One], frames[4].PressedKeys);
    }

    [Fact]
    public void A_refused_rotation_goes_straight_on_and_an_accepted_one_waits_for_the_window()
    {
        _host.AllowRotation = false;
        var runner = Runner("rotate\nscreenshot a.png");
        runner.BeforeFrame(Frame, new InputFrame());
        // Rotate returned false, so the next command runs within the same frame.
        Assert.Single(_host.Screenshots);

        _host.AllowRotation = true;
        _host.Settled = false;
        runner = Runner("rotate\nscreenshot b.png");
        runner.BeforeFrame(Frame, new InputFrame());
        runner.BeforeFrame(Frame, new InputFrame());
        // The one shot is still a.png from the first script; b.png waits while the window is
        // unsettled.
        Assert.Single(_host.Screenshots);
        _host.Settled = true;
        runner.BeforeFrame(Frame, new InputFrame());
        Assert.Equal(["a.png", "b.png"], _host.Screenshots);
    }

    /// <summary>
    /// Runners made in one test share its host and log, so screenshots add up across scripts.
    /// </summary>
    private ScriptRunner Runner(string script) => new(ScriptParser.Parse(script), _host, new DebugLog(_log));

    /// <summary>The fingers of each frame until the script ends, as "finger@x,y" joined by spaces.</summary>
    private List<string> Run(string script)
    {
        var runner = Runner(script);
        var frames = new List<string>();
        while (!runner.IsFinished && frames.Count < 100)
        {
            var frame = new InputFrame();
            runner.BeforeFrame(Frame, frame);
            // The lifting frame is kept, as the runner is not finished then. The call after it
            // only finds the script over and touches nothing, so it is left out.
            if (runner.IsFinished && frame.Touches.Count == 0) break;
            frames.Add(string.Join(' ', frame.Touches.Select(t => $"{t.FingerId}@{t.WindowPosition.X},{t.WindowPosition.Y}")));
        }

        return frames;
    }

    /// <summary>
    /// Answers from settable properties and notes screenshot paths without writing files. By
    /// default rotation is accepted and the window settled, so a script waits on neither unless its
    /// test says so.
    /// </summary>
    private sealed class FakeHost : IScriptHost
    {
        public bool AllowRotation { get; set; } = true;

        public bool Settled { get; set; } = true;

        public List<string> Screenshots { get; } = [];

        public bool IsWindowSettled => Settled;

        public bool IsVideoShowing { get; set; }

        public bool Rotate() => AllowRotation;

        public void RequestScreenshot(string path) => Screenshots.Add(path);

        public void Quit()
        {
        }
    }
}
