using Raylib_cs;

namespace Orvo.Desktop.Input;

/// <summary>
/// A key of the simulator and what it does. <see cref="Pressed"/> runs when <see cref="Key"/> goes down;
/// a binding without one only documents keys that its owner reads while they are held (the desk camera).
/// Bindings that are letters or arrows stand aside while a text field has focus.
/// </summary>
public sealed record KeyBinding(string Keys, string Meaning, KeyboardKey Key = KeyboardKey.Null, Action? Pressed = null)
{
    public bool YieldsToTyping { get; init; }
}
