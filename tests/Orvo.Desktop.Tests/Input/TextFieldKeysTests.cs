using Orvo.Desktop.Input;
using Orvo.Platform.Devices;
using Raylib_cs;

namespace Orvo.Desktop.Tests.Input;

/// <summary>The keyboard while a text field is being typed into: caret keys, delete and paste reach the app's input model.</summary>
public sealed class TextFieldKeysTests
{
    private readonly ScriptedInput _input = new();
    private string? _clipboard = "Grüße\r\naus\tKöln\u0007";

    private PhoneInputFeed Feed => new(_input, () => _clipboard);

    [Fact]
    public void Caret_keys_and_delete_edit_a_focused_field_and_nothing_else()
    {
        KeyboardKey[] keys = [KeyboardKey.Left, KeyboardKey.Home, KeyboardKey.Right, KeyboardKey.End, KeyboardKey.Delete];

        Send(keys, focused: true);
        Assert.Equal([TextEditKey.Left, TextEditKey.Home, TextEditKey.Right, TextEditKey.End, TextEditKey.Delete], _input.EditKeys);

        Send(keys, focused: false);
        Assert.Empty(_input.EditKeys);
    }

    [Theory]
    [InlineData(true, true, "Grüße aus Köln")]     // one line: breaks and tabs as spaces, other controls dropped
    [InlineData(true, false, "")]                  // V without Ctrl is a letter, typed by the window, not pasted
    [InlineData(false, true, "")]                  // nothing focused: nothing to paste into
    public void Ctrl_V_pastes_the_clipboard_as_one_line_into_a_focused_field(bool focused, bool control, string typed)
    {
        var frame = new InputFrame();
        if (control) frame.HeldKeys.Add(KeyboardKey.LeftControl);

        Feed.Feed(frame, [KeyboardKey.V], 960, focused);
        _input.BeginFrame();

        Assert.Equal(typed, _input.TypedText);
    }

    [Fact]
    public void An_empty_clipboard_pastes_nothing()
    {
        _clipboard = null;
        var frame = new InputFrame();
        frame.HeldKeys.Add(KeyboardKey.RightControl);

        Feed.Feed(frame, [KeyboardKey.V], 960, textFieldFocused: true);
        _input.BeginFrame();

        Assert.Equal("", _input.TypedText);
    }

    private void Send(KeyboardKey[] keys, bool focused)
    {
        Feed.Feed(new InputFrame(), keys, 960, focused);
        _input.BeginFrame();
    }
}
