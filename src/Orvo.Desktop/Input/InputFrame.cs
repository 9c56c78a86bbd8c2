using Raylib_cs;

namespace Orvo.Desktop.Input;

/// <summary>
/// What the simulated phone feels during one frame: the fingers that are down, the keys pressed,
/// the text typed and the mouse wheel. Filled from the mouse and keyboard, or by a script; read by the input devices.
/// A finger missing here that was down the frame before has been lifted.
/// </summary>
public sealed class InputFrame
{
    public List<SimulatedTouch> Touches { get; } = [];

    public List<KeyboardKey> PressedKeys { get; } = [];

    /// <summary>Keys held down (for tilting and the desk camera), not only pressed this frame.</summary>
    public HashSet<KeyboardKey> HeldKeys { get; } = [];

    public System.Text.StringBuilder TypedText { get; } = new();

    /// <summary>The mouse wheel's turn this frame, in notches (y positive away from the user).</summary>
    public System.Numerics.Vector2 Wheel { get; set; }

    /// <summary>Where the mouse pointer is, in window pixels from the top-left, finger down or not.</summary>
    public System.Numerics.Vector2 Pointer { get; set; }

    public void Clear()
    {
        Touches.Clear();
        PressedKeys.Clear();
        HeldKeys.Clear();
        TypedText.Clear();
        Wheel = default;
    }
}
