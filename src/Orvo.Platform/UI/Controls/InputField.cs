using Orvo.Platform.UI.Events;
using Orvo.Platform.UI.Views;

namespace Orvo.Platform.UI.Controls;

/// <summary>
/// A one-line text field. A press on it gives it focus (a press anywhere else takes it away); while
/// focused it takes the frame's typed characters, '\b' deleting the last one, and raises
/// <see cref="TextChanged"/>. It shows its text in <see cref="TextView"/> and, while empty, the placeholder.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler
{
    private string _text = "";

    public TextView? TextView { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public UiView? Placeholder { get; set; }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (_text == value) return;
            _text = value;
            Show();
            TextChanged?.Invoke(value);
        }
    }

    public bool IsFocused => UiSystem.Of(Node.Engine)?.Events.Selected == Node && IsInteractable;

    public event Action<string>? TextChanged;

    /// <summary>Gives the field focus, as a press on it does.</summary>
    public void Focus()
    {
        if (UiSystem.Of(Node.Engine) is { } ui) ui.Events.Selected = Node;
    }

    public void OnPointerDown(PointerEvent pointer)
    {
    }

    protected internal override void Start() => Show();

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var typed = Engine.Services.Input.TypedText;
        if (typed.Length == 0) return;
        var text = _text;
        foreach (var c in typed)
        {
            if (c == '\b') text = text.Length > 0 ? text[..^1] : text;
            else if (!char.IsControl(c)) text += c;
        }

        Text = text;
    }

    private void Show()
    {
        if (TextView is not null) TextView.Text = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }
}
