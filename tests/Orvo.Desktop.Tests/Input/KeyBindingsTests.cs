/*
 * Checks that KeyBindings.Dispatch runs the actions of bound keys and hands the remaining keys
 * back in the caller's list, and that Add refuses a key that is already bound.
 */
using Orvo.Desktop.Input;
using Raylib_cs;

namespace Orvo.Desktop.Tests.Input;

public sealed class KeyBindingsTests
{
    [Fact]
    public void A_bound_key_runs_its_action_and_letter_keys_stand_aside_while_typing()
    {
        var keys = new KeyBindings();
        var rotations = 0;
        var moves = 0;
        keys.Add(new KeyBinding("F2", "turn", KeyboardKey.F2, () => rotations++));
        keys.Add(new KeyBinding("W", "move", KeyboardKey.W, () => moves++) { YieldsToTyping = true });
        var frame = new InputFrame();
        frame.PressedKeys.AddRange([KeyboardKey.F2, KeyboardKey.W, KeyboardKey.Escape]);

        var left = new List<KeyboardKey>();
        keys.Dispatch(frame, textFieldFocused: false, left);
        Assert.Equal((1, 1), (rotations, moves));
        Assert.Equal([KeyboardKey.Escape], left);

        // The same frame is dispatched again and the counters run on: F2 goes from 1 to 2, while W
        // stays at 1 and joins Escape among the keys left over, in the order pressed.
        left.Clear();
        keys.Dispatch(frame, textFieldFocused: true, left);
        Assert.Equal((2, 1), (rotations, moves));
        Assert.Equal([KeyboardKey.W, KeyboardKey.Escape], left);
    }

    [Fact]
    public void A_key_cannot_be_bound_twice()
    {
        var keys = new KeyBindings();
        keys.Add(new KeyBinding("F2", "turn", KeyboardKey.F2, () => { }));
        // The second binding differs from the first only in its description and action.
        Assert.Throws<InvalidOperationException>(() => keys.Add(new KeyBinding("F2", "other", KeyboardKey.F2, () => { })));
    }
}
