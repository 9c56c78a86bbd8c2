using Raylib_cs;

namespace Orvo.Desktop.Input;

/// <summary>
/// What the simulated phone feels during one frame: the fingers that are down, the keys pressed and
/// the text typed. Filled from the mouse and keyboard, or by a script; read by the input devices.
/// A finger missing here that was down the frame before has been lifted.
/// </summary>
public sealed class InputFrame
{
    public List<SimulatedTouch> Touches { get; } = [];

    public List<KeyboardKey> PressedKeys { get; } = [];

    /// <summary>Keys held down (for tilting and the desk camera), not only pressed this frame.</summary>
    public HashSet<KeyboardKey> HeldKeys { get; } = [];

    public System.Text.StringBuilder TypedText { get; } = new();

    public void Clear()
    {
        Touches.Clear();
        PressedKeys.Clear();
        HeldKeys.Clear();
        TypedText.Clear();
    }
}
