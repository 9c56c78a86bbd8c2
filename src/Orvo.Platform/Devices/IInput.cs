using System.Numerics;

namespace Orvo.Platform.Devices;

/// <summary>
/// Touches, the primary pointer and its scroll wheel, the back key and typed text, as of the current frame. The host gathers
/// input between frames; <see cref="BeginFrame"/>, called by the UI's input stage at the start of every
/// frame's input handling, makes it the frame's state, which then holds still until the next frame.
/// </summary>
public interface IInput
{
    /// <summary>Makes the input gathered since the last call this frame's state.</summary>
    void BeginFrame();

    int TouchCount { get; }

    /// <summary>Touch <paramref name="index"/> (0 to <see cref="TouchCount"/> − 1), in the order the fingers came down.</summary>
    Touch GetTouch(int index);

    /// <summary>The primary button (on a touch screen, the first touch) went down this frame.</summary>
    bool PointerDown { get; }

    /// <summary>The primary button is down this frame, including the frame it went down.</summary>
    bool PointerHeld { get; }

    /// <summary>The primary button was let go this frame.</summary>
    bool PointerUp { get; }

    /// <summary>Where the primary pointer is (or last was), in screen pixels.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>
    /// How far the scroll wheel turned this frame, in notches, at <see cref="PointerPosition"/>: y positive
    /// away from the user, x positive to the right (a tilting wheel or a touchpad).
    /// </summary>
    Vector2 ScrollDelta { get; }

    /// <summary>The system back button (Escape on a keyboard) went down this frame.</summary>
    bool BackKeyDown { get; }

    /// <summary>Characters typed this frame, in order; '\b' stands for a backspace.</summary>
    string TypedText { get; }

    /// <summary>Caret and delete keys pressed this frame, in order; a text field applies them after <see cref="TypedText"/>.</summary>
    IReadOnlyList<TextEditKey> EditKeys => [];
}
