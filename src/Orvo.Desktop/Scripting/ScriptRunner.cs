using System.Numerics;
using Orvo.Desktop.Input;
using Orvo.Platform.Logging;
using Raylib_cs;

namespace Orvo.Desktop.Scripting;

/// <summary>
/// Plays a script, one frame at a time. Before every frame the host calls <see cref="BeforeFrame"/> with
/// the length that frame will have; the runner works through the commands until one of them needs the
/// frame (a finger down, a key, a wait) and writes that frame's input. A tap takes two frames (down,
/// then up), so two taps in a row are two presses, never one long one.
/// </summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptCommand> commands, IScriptHost host, DebugLog log)
{
    /// <summary>How long a rotation may take before the script goes on without it.</summary>
    private const int MaximumSettleFrames = 120;

    private int _next;
    private ScriptCommand? _current;
    private int _frames;
    private int _shownFrames;
    private float _elapsed;
    private bool _released;

    public bool IsFinished => _current is null && _next >= commands.Count;

    public void BeforeFrame(float deltaTime, InputFrame frame)
    {
        while (true)
        {
            if (_current is null)
            {
                if (_next >= commands.Count) return;
                _current = commands[_next++];
                log.Debug($"script: {_current}");   // the instant each command starts, for measurements from the log
                _frames = _shownFrames = 0;
                _elapsed = 0;
                _released = false;
            }

            bool needsFrame;
            try
            {
                needsFrame = Step(_current, deltaTime, frame);
            }
            catch (Exception e)
            {
                log.Error($"script {_current}: {e.Message}");
                needsFrame = false;
            }

            if (needsFrame)
            {
                _frames++;
                return;
            }

            _current = null;
        }
    }

    /// <summary>Does the command's part for this frame; false when it is done and needs no more frames.</summary>
    private bool Step(ScriptCommand command, float deltaTime, InputFrame frame)
    {
        var n = command.Numbers;
        switch (command.Verb)
        {
            case ScriptVerb.WaitSeconds:
                if (_elapsed >= n[0] - 1e-4f) return false;
                _elapsed += deltaTime;
                return true;
            case ScriptVerb.WaitFrames:
                return _frames < n[0];
            case ScriptVerb.WaitVideo:
                // The picture taken this frame is drawn in it; the frame after shows it for certain.
                if (host.IsVideoShowing) return _shownFrames++ < 1;
                if (_elapsed >= n[0] - 1e-4f)
                {
                    log.Warning($"script: no video showed a picture within {n[0]:0.#} s; the script goes on.");
                    return false;
                }

                _elapsed += deltaTime;
                return true;
            case ScriptVerb.Tap:
                if (_frames == 0) frame.Touches.Add(new SimulatedTouch(0, new Vector2(n[0], n[1])));
                return _frames < 2;
            case ScriptVerb.Drag:
                return Move(frame, deltaTime, n[4], t => [Vector2.Lerp(new(n[0], n[1]), new(n[2], n[3]), t)]);
            case ScriptVerb.Pinch:
                return Move(frame, deltaTime, n[4], t =>
                {
                    var half = new Vector2(float.Lerp(n[2], n[3], t) / 2, 0);
                    var centre = new Vector2(n[0], n[1]);
                    return [centre - half, centre + half];
                });
            case ScriptVerb.Scroll:
                if (_frames == 0)
                {
                    frame.Pointer = new Vector2(n[0], n[1]);
                    frame.Wheel = new Vector2(0, n[2]);
                }

                return _frames < 1;
            case ScriptVerb.Key:
                if (_frames == 0) frame.PressedKeys.Add(Enum.Parse<KeyboardKey>(command.Text, ignoreCase: true));
                return _frames < 1;
            case ScriptVerb.Hold:
                if (_elapsed >= n[0] - 1e-4f) return false;
                var held = Enum.Parse<KeyboardKey>(command.Text);
                if (_frames == 0) frame.PressedKeys.Add(held);
                frame.HeldKeys.Add(held);
                _elapsed += deltaTime;
                return true;
            case ScriptVerb.Type:
                if (_frames == 0) frame.TypedText.Append(command.Text);
                return _frames < 1;
            case ScriptVerb.Rotate:
                if (_frames == 0) return host.Rotate();
                if (host.IsWindowSettled) return false;
                if (_frames < MaximumSettleFrames) return true;
                log.Warning($"script {command}: the window did not take its turned size; going on");
                return false;
            case ScriptVerb.Screenshot:
                if (_frames == 0) host.RequestScreenshot(command.Text);
                return _frames < 1;
            case ScriptVerb.Quit:
                host.Quit();
                return true;
            default:
                throw new InvalidOperationException($"no handling for {command.Verb}");
        }
    }

    /// <summary>
    /// Fingers down at t = 0, moved each frame by the frame time until t = 1, then lifted in the frame
    /// after they arrived.
    /// </summary>
    private bool Move(InputFrame frame, float deltaTime, float seconds, Func<float, Vector2[]> fingersAt)
    {
        if (_released) return false;
        if (_frames > 0) _elapsed += deltaTime;
        var t = seconds <= 0 ? 1 : Math.Min(1, _elapsed / seconds);
        if (_frames > 0 && t >= 1 && _elapsed - deltaTime >= seconds - 1e-4f)
        {
            _released = true;   // the fingers arrived last frame; this frame they are up
            return true;
        }

        var fingers = fingersAt(t);
        for (var i = 0; i < fingers.Length; i++) frame.Touches.Add(new SimulatedTouch(i, fingers[i]));
        return true;
    }
}
