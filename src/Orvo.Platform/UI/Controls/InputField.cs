using System.Numerics;
using System.Text;
using Orvo.Platform.Devices;
using Orvo.Platform.UI.Events;
using Orvo.Platform.UI.Views;

namespace Orvo.Platform.UI.Controls;

/// <summary>
/// A one-line text field. A press on it gives it focus (a press anywhere else takes it away). While focused
/// it takes the frame's typed characters at the caret, '\b' deleting the character before it, then the
/// frame's edit keys (caret left, right, home, end; delete after the caret), and raises
/// <see cref="TextChanged"/>. It shows its text in <see cref="TextView"/>, while empty the placeholder, and
/// while focused a blinking <see cref="Caret"/>. A text wider than the field slides left so the caret stays
/// in view; clip the field to hide what slides out.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler
{
    /// <summary>The caret is shown for this long, then hidden for as long.</summary>
    public const float CaretBlinkSeconds = 0.5f;

    private string _text = "";
    private int _caret;
    private double _caretMovedAt;
    private float _textScroll;
    private float? _textHomeX;

    public TextView? TextView { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public UiView? Placeholder { get; set; }

    /// <summary>A thin view the field moves to the caret, in the text view's parent; shown while focused.</summary>
    public UiView? Caret { get; set; }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Setting the text puts the caret at its end.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, int.MaxValue);
    }

    /// <summary>Where the caret stands, in characters from the start (0 to the text's length).</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Snap(_text, Math.Clamp(value, 0, _text.Length));
    }

    public bool IsFocused => UiSystem.Of(Node.Engine)?.Events.Selected == Node && IsInteractable;

    public event Action<string>? TextChanged;

    /// <summary>Gives the field focus, as a press on it does.</summary>
    public void Focus()
    {
        if (UiSystem.Of(Node.Engine) is { } ui) ui.Events.Selected = Node;
    }

    public void OnPointerDown(PointerEvent pointer) => _caretMovedAt = Node.Engine?.Time.Time ?? 0;

    protected internal override void Start() => Show();

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var input = Engine.Services.Input;
        if (input.TypedText.Length == 0 && input.EditKeys.Count == 0) return;

        var text = new StringBuilder(_text);
        var caret = _caret;
        foreach (var c in input.TypedText)
        {
            if (c == '\b') caret = DeleteBefore(text, caret);
            else if (!char.IsControl(c)) text.Insert(caret++, c);
        }

        foreach (var key in input.EditKeys)
        {
            var current = text.ToString();
            caret = key switch
            {
                TextEditKey.Left => Step(current, caret, -1),
                TextEditKey.Right => Step(current, caret, +1),
                TextEditKey.Home => 0,
                TextEditKey.End => current.Length,
                TextEditKey.Delete => DeleteAfter(text, caret),
                _ => caret,
            };
        }

        _caretMovedAt = Time.Time;
        SetText(text.ToString(), caret);
    }

    protected internal override void LateUpdate() => PlaceCaret();

    private void SetText(string? value, int caret)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..Snap(value, CharacterLimit)];
        var changed = _text != value;
        _text = value;
        _caret = Snap(value, Math.Clamp(caret, 0, value.Length));
        if (!changed) return;
        Show();
        TextChanged?.Invoke(value);
    }

    private void Show()
    {
        if (TextView is not null) TextView.Text = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>Puts the caret after the characters before it, sliding a long text so the caret stays inside the field.</summary>
    private void PlaceCaret()
    {
        var focused = IsFocused;
        if (Caret is not null)
            Caret.Enabled = focused && (Time.Time - _caretMovedAt) % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;
        if (TextView is null || TextView.Node.GetComponent<LayoutRect>() is not { } textRect) return;

        var measurer = Engine.Services.TextMeasurer;
        var field = Rect.Rect;
        var before = measurer.MeasureWidth(_text.AsSpan(0, _caret), TextView.FontSize);
        _textHomeX ??= textRect.AnchoredPosition.X;
        var room = textRect.Rect.Width;
        if (before - _textScroll > room) _textScroll = before - room;
        if (before < _textScroll) _textScroll = before;
        if (measurer.MeasureWidth(_text, TextView.FontSize) <= room) _textScroll = 0;
        var x = _textHomeX.Value - _textScroll;
        if (textRect.AnchoredPosition.X != x) textRect.AnchoredPosition = textRect.AnchoredPosition with { X = x };

        if (Caret?.Node.GetComponent<LayoutRect>() is not { } caretRect || !focused) return;
        // The text view's left edge, in the coordinates of the caret's parent (the text view's parent).
        var left = textRect.Node.LocalPosition.X + textRect.Rect.X;
        var parent = caretRect.ParentRect?.Rect ?? field;
        var anchorX = parent.X + parent.Width * caretRect.AnchorMin.X;
        var position = new Vector2(left + before - anchorX, caretRect.AnchoredPosition.Y);
        if (caretRect.AnchoredPosition != position) caretRect.AnchoredPosition = position;
    }

    /// <summary>One character to the left or right, a surrogate pair counting as one.</summary>
    private static int Step(string text, int caret, int direction) =>
        Snap(text, Math.Clamp(caret + direction, 0, text.Length), direction);

    private static int DeleteBefore(StringBuilder text, int caret)
    {
        if (caret == 0) return 0;
        var start = Step(text.ToString(), caret, -1);
        text.Remove(start, caret - start);
        return start;
    }

    private static int DeleteAfter(StringBuilder text, int caret)
    {
        if (caret >= text.Length) return caret;
        var end = Step(text.ToString(), caret, +1);
        text.Remove(caret, end - caret);
        return caret;
    }

    /// <summary>A position between two characters, never inside a surrogate pair (moved the given way when it would be).</summary>
    private static int Snap(string text, int position, int direction = -1)
    {
        if (position <= 0 || position >= text.Length) return position;
        return char.IsLowSurrogate(text[position]) && char.IsHighSurrogate(text[position - 1]) ? position + (direction < 0 ? -1 : 1) : position;
    }
}
