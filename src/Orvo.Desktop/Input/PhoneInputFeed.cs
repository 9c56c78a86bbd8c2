using System.Numerics;
using Orvo.Platform.Devices;
using Raylib_cs;

namespace Orvo.Desktop.Input;

/// <summary>
/// Hands each frame's simulated input to the app's input model: fingers that came down, moved or lifted
/// since the last frame (window pixels from the top-left become screen pixels from the bottom-left),
/// Escape as the back key, Backspace as the back key too unless a text field is being typed into, and
/// the typed text, and the mouse wheel at the pointer. While a text field is being typed into, the arrow,
/// Home, End and Delete keys edit it and Ctrl+V types the text of <paramref name="clipboard"/> (the system
/// clipboard), its line breaks as spaces.
/// </summary>
public sealed class PhoneInputFeed(ScriptedInput input, Func<string?>? clipboard = null)
{
    private static readonly Dictionary<KeyboardKey, TextEditKey> EditKeys = new()
    {
        [KeyboardKey.Left] = TextEditKey.Left,
        [KeyboardKey.Right] = TextEditKey.Right,
        [KeyboardKey.Home] = TextEditKey.Home,
        [KeyboardKey.End] = TextEditKey.End,
        [KeyboardKey.Delete] = TextEditKey.Delete,
    };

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
            else if (textFieldFocused && EditKeys.TryGetValue(key, out var edit)) input.PressEditKey(edit);
            else if (textFieldFocused && key == KeyboardKey.V && IsControlHeld(frame)) input.Type(PastedText(clipboard?.Invoke()));
        }
    }

    private static bool IsControlHeld(InputFrame frame) =>
        frame.HeldKeys.Contains(KeyboardKey.LeftControl) || frame.HeldKeys.Contains(KeyboardKey.RightControl);

    /// <summary>One line of text: line breaks and tabs become spaces, other control characters are dropped.</summary>
    internal static string PastedText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var line = new System.Text.StringBuilder(text.Length);
        foreach (var c in text.ReplaceLineEndings(" "))
        {
            if (c == '\t') line.Append(' ');
            else if (!char.IsControl(c)) line.Append(c);
        }

        return line.ToString();
    }
}
