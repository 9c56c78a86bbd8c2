namespace Orvo.Platform.Devices;

/// <summary>The keys that move a text field's caret or delete after it; a backspace comes with the typed text as '\b'.</summary>
public enum TextEditKey
{
    Left,
    Right,
    Home,
    End,

    /// <summary>Deletes the character after the caret.</summary>
    Delete,
}
