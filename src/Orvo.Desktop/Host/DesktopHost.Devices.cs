using System.Numerics;
using Orvo.Desktop.Devices;
using Orvo.Desktop.Input;
using Orvo.Desktop.Rendering;
using Orvo.Platform.Devices;
using Orvo.Platform.Rendering;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Raylib_cs;

namespace Orvo.Desktop.Host;

/// <summary>The simulated phone's parts: screen, touches and keys, motion sensors, and the host's own keys.</summary>
public sealed partial class DesktopHost
{
    private static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    private ScriptedInput _phoneInput = null!;
    private PhoneInputFeed _inputFeed = null!;
    private ScriptedSensors _sensors = null!;
    private DeviceTilt _tilt = null!;

    /// <summary>
    /// The phone's screen. The platform's screen model keeps the orientation rules (requested orientation,
    /// auto-rotation permissions); the host keeps the window in agreement with it.
    /// </summary>
    public HeadlessScreen Screen { get; private set; } = null!;

    /// <summary>While a text field is being typed into, Backspace deletes and letter keys type.</summary>
    private bool TextFieldFocused =>
        UiSystem.Of(Engine)?.Events.Selected?.GetComponent<InputField>() is { IsFocused: true };

    private void CreateDevices()
    {
        Screen = new HeadlessScreen(_options.Width, _options.Height);
        Screen.SetNotch(_options.Notch);   // unsafe strips at top and bottom in portrait, at the sides in landscape
        _phoneInput = new ScriptedInput();
        _inputFeed = new PhoneInputFeed(_phoneInput, Raylib.GetClipboardText_);
        _sensors = new ScriptedSensors { HasGyroscope = _options.Gyroscope };
        _tilt = new DeviceTilt(_sensors);
    }

    private void AddHostKeys()
    {
        Keys.Add(new KeyBinding("Left mouse", "a finger on the screen"));
        Keys.Add(new KeyBinding("Alt/Ctrl + drag", "a second finger, mirrored about the press point (pinch)"));
        Keys.Add(new KeyBinding("Mouse wheel", "scroll the list or view under the pointer"));
        Keys.Add(new KeyBinding("Escape", "the back key; closes this help first"));
        Keys.Add(new KeyBinding("Backspace", "the back key, unless a text field has focus"));
        Keys.Add(new KeyBinding("F1", "show or hide this help", KeyboardKey.F1, Help.Toggle));
        // Named with the desk's keys, which list it always.
        Keys.Add(new KeyBinding("", "show or hide the frame times and the tracker diagnostics", KeyboardKey.F3, ToggleDiagnostics));
        Keys.Add(new KeyBinding("F2", "turn the phone (portrait / landscape), when the app allows", KeyboardKey.F2, () => Rotate()));
        Keys.Add(new KeyBinding("F12", "save a screenshot in the data folder", KeyboardKey.F12,
            () => _screenshotPath = Rendering.Screenshot.NextPath(Path.Combine(Engine.Services.Folders.DataFolder, "screenshots"))));
        foreach (var key in DeviceTilt.Keys) Keys.Add(key);
        Keys.Add(new KeyBinding("Ctrl+Q", "end the program, as the window's close button does"));
    }

    /// <summary>
    /// The keys the host answers before the app hears of them: the help lies over the app, so a back key
    /// closes it first; Ctrl+Q ends the program.
    /// </summary>
    private void TakeHostShortcuts()
    {
        if (Help.Visible && (_input.PressedKeys.Remove(KeyboardKey.Escape) ||
                             (!TextFieldFocused && _input.PressedKeys.Remove(KeyboardKey.Backspace))))
            Help.Visible = false;
        if (Help.Visible) ScrollHelp();
        if (_input.PressedKeys.Contains(KeyboardKey.Q) &&
            (_input.HeldKeys.Contains(KeyboardKey.LeftControl) || _input.HeldKeys.Contains(KeyboardKey.RightControl)))
            _quit = true;
    }

    /// <summary>While the help is open, the wheel and the arrow and page keys scroll it, and nothing under it.</summary>
    private void ScrollHelp()
    {
        const float line = 40, page = 400;
        Help.ScrollBy(-_input.Wheel.Y * line * 2);
        _input.Wheel = Vector2.Zero;
        foreach (var (key, pixels) in new[] { (KeyboardKey.Down, line), (KeyboardKey.Up, -line), (KeyboardKey.PageDown, page), (KeyboardKey.PageUp, -page) })
        {
            if (_input.PressedKeys.Remove(key)) Help.ScrollBy(pixels);
            _input.HeldKeys.Remove(key);
        }
    }

    private void ReadHeldKeys()
    {
        foreach (var key in AllKeys)
            if (Raylib.IsKeyDown(key)) _input.HeldKeys.Add(key);
    }

    /// <summary>This frame's input reaches the app's input model and the sensors, before the engine's frame reads them.</summary>
    private void DeliverInput()
    {
        _inputFeed.Feed(_input, _unhandledKeys, Screen.Height, TextFieldFocused);
        // An app camera of its own means a view to look around in (the 360 viewer): the phone is held upright.
        _tilt.Update(_input, (float)(1.0 / _appliedFrameRate), TextFieldFocused, RenderScene.Of(Engine)?.MainCamera is not null);
    }

    /// <summary>The backdrop's camera as the UI sees it: rays through screen points, in the engine's axes.</summary>
    private sealed class BackdropRays(DesktopHost host) : IScreenRayProvider
    {
        public ScreenRay ScreenPointToRay(Vector2 screenPoint)
        {
            var window = host.WindowSize;
            var ray = host.Backdrop.ScreenPointToRay(new Vector2(screenPoint.X, window.Y - screenPoint.Y), window);
            return new ScreenRay(WorldAxes.ToEngine(ray.Position), WorldAxes.ToEngine(ray.Direction));
        }
    }
}
