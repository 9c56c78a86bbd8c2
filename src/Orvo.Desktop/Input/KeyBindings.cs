using Raylib_cs;

namespace Orvo.Desktop.Input;

/// <summary>
/// The simulator's keys, in the order the help overlay lists them. Parts of the host (the camera
/// backdrop, diagnostics) add theirs here rather than reading keys on the side, so the help stays true.
/// </summary>
public sealed class KeyBindings
{
    private readonly List<KeyBinding> _bindings = [];

    public IReadOnlyList<KeyBinding> All => _bindings;

    public KeyBinding Add(KeyBinding binding)
    {
        if (binding.Key != KeyboardKey.Null && _bindings.Any(b => b.Key == binding.Key && b.Pressed is not null))
            throw new InvalidOperationException($"{binding.Key} is already bound; pick another key for '{binding.Meaning}'.");
        _bindings.Add(binding);
        return binding;
    }

    /// <summary>Runs the bindings of this frame's pressed keys; returns the keys nobody took.</summary>
    public void Dispatch(InputFrame frame, bool textFieldFocused, List<KeyboardKey> unhandled)
    {
        foreach (var key in frame.PressedKeys)
        {
            var binding = _bindings.Find(b => b.Key == key && b.Pressed is not null && !(b.YieldsToTyping && textFieldFocused));
            if (binding is null) unhandled.Add(key);
            else binding.Pressed!();
        }
    }
}
