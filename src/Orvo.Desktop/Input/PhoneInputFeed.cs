using System.Numerics;
using Orvo.Platform.Devices;
using Raylib_cs;

namespace Orvo.Desktop.Input;

/// <summary>
/// Hands each frame's simulated input to the app's input model: fingers that came down, moved or lifted
/// since the last frame (window pixels from the top-left become screen pixels from the bottom-left),
/// Escape as the back key, Backspace as the back key too unless a text field is being typed into, and
/// the typed text, and the mouse wheel at the pointer.
/// </summary>
public sealed class PhoneInputFeed(ScriptedInput input)
{
    private readonly Dictionary<int, Vector2> _down = [];
    private readonly HashSet<int> _seen = [];

    public IInput Input => input;

    public void Feed(InputFrame frame, IReadOnlyList<KeyboardKey> keys, float screenHeight, bool textFieldFocused)
    {
        _seen.Clear();
        foreach (var touch in frame.Touches)
        {
            var position = new Vector2(touch.WindowPosition.X, screenHeight - touch.WindowPosition.Y);
            _seen.Add(touch.FingerId);
            if (!_down.TryGetValue(touch.FingerId, out var last)) input.Press(touch.FingerId, position);
            else if (last != position) input.Move(touch.FingerId, position);
            _down[touch.FingerId] = position;
        }

        foreach (var finger in _down.Keys)
        {
            if (_seen.Contains(finger)) continue;
            input.Release(finger);
            _down.Remove(finger);
        }

        if (frame.Wheel != Vector2.Zero) input.Scroll(new Vector2(frame.Pointer.X, screenHeight - frame.Pointer.Y), frame.Wheel);
        if (frame.TypedText.Length > 0) input.Type(frame.TypedText.ToString());
        foreach (var key in keys)
        {
            if (key == KeyboardKey.Escape) input.PressBack();
            else if (key == KeyboardKey.Backspace && textFieldFocused) input.Backspace();
            else if (key == KeyboardKey.Backspace) input.PressBack();
        }
    }
}
