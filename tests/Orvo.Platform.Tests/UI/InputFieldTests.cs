/*
 * Checks a text field driven by scripted typing, edit keys and taps. The constructor builds the
 * field, its text and its caret, and runs a frame to lay them out; xUnit makes a new instance for
 * each case, so no text or focus carries over. Tests focus the field with a tap, send input, run
 * frames, and then look at the text, the caret index or the caret's place on screen.
 */
using System.Numerics;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Views;

namespace Orvo.Platform.Tests.UI;

/// <summary>
/// A 400 × 60 field at one pixel per unit with a left-aligned 20-unit font, so each character is 10 units
/// wide: typing, the caret keys, focus and the caret view.
/// </summary>
public sealed class InputFieldTests
{
    private static readonly Vector2 FieldCentre = new(300, 1000);

    private readonly UiTestEngine _ui = new();
    private readonly InputField _field;
    private readonly ImageView _caret;
    private readonly LayoutRect _textRect;
    /// <summary>
    /// Collects the text passed with each TextChanged, in order.
    /// </summary>
    private readonly List<string> _changes = [];

    public InputFieldTests()
    {
        var field = _ui.AddRect("Field", null, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), FieldCentre, new Vector2(400, 60));
        field.Node.AddComponent<ImageView>();
        _textRect = _ui.AddRect("Text", field.Node, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var text = _textRect.Node.AddComponent<TextView>(t =>
        {
            t.FontSize = 20;
            t.Wrap = false;
            t.Alignment = TextAnchor.MiddleLeft;
        });
        var caretRect = _ui.AddRect("Caret", field.Node, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(2, 24));
        // The caret is not a hit target, so a tap on it reaches the field beneath.
        _caret = caretRect.Node.AddComponent<ImageView>(v => v.HitTarget = false);
        _field = field.Node.AddComponent<InputField>(f =>
        {
            f.TextView = text;
            f.Caret = _caret;
        });
        _field.TextChanged += _changes.Add;
        _ui.RunFrames();
    }

    /// <summary>
    /// Each row lists the steps, then the expected text and caret. The caret counts UTF-16 units:
    /// in "a😀b" it starts at 4, and two Left steps take it to 3 and then, over the whole pair, to
    /// 1.
    /// </summary>
    public static TheoryData<string[], string, int> Edits => new()
    {
        { ["abc"], "abc", 3 },
        { ["abc", "Left", "Left", "X"], "aXbc", 2 },
        { ["abc", "Left", "\b"], "ac", 1 },
        { ["abc", "Home", "Delete"], "bc", 0 },
        { ["abc", "End", "Delete", "Right"], "abc", 3 },      // nothing after the caret
        { ["abc", "Home", "\b", "Left"], "abc", 0 },           // nothing before it
        { ["Grüße", "Home", "Right", "Right", "\b"], "Güße", 1 },
        { ["a😀b", "Left", "Left"], "a😀b", 1 },              // a surrogate pair is one character
        { ["a😀b", "Left", "\b"], "ab", 1 },
        { ["a😀b", "Home", "Right", "Delete"], "ab", 1 },
        { ["a\tb\nc"], "abc", 3 },                             // control characters are not typed
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Typing_and_the_edit_keys_work_at_the_caret(string[] steps, string text, int caret)
    {
        Focus();
        foreach (var step in steps)
        {
            // A step that names a TextEditKey is pressed as that key, and the rest is typed,
            // backspace included. TryParse also accepts numbers, so a step made of digits alone
            // would not be typed.
            if (Enum.TryParse<TextEditKey>(step, out var key)) _ui.Input.PressEditKey(key);
            else _ui.Input.Type(step);
            _ui.RunFrames();
        }

        Assert.Equal((text, caret), (_field.Text, _field.CaretPosition));
        Assert.Equal(text, _field.TextView!.Text);
        if (text.Length > 0) Assert.Equal(text, _changes[^1]);
    }

    [Fact]
    public void Only_a_focused_field_takes_keys_and_shows_its_caret_blinking()
    {
        _ui.Input.Type("lost");
        _ui.Input.PressEditKey(TextEditKey.Home);
        _ui.RunFrames();
        Assert.Equal("", _field.Text);
        Assert.False(_caret.Enabled);

        Focus();
        _ui.Input.Type("hey");
        _ui.RunFrames();
        Assert.True(_field.IsFocused);
        Assert.True(_caret.Enabled);
        // Only "hey" was reported, so the text typed before the field had focus was dropped and
        // not held back for later.
        Assert.Equal(["hey"], _changes);
        // Blinking: hidden for the second half of each second after the last keystroke.
        _ui.RunFrames(4);   // 0.5 s at 0.125 s a frame
        Assert.False(_caret.Enabled);
        _ui.RunFrames(4);
        Assert.True(_caret.Enabled);

        _ui.Tap(new Vector2(900, 100));   // elsewhere
        Assert.False(_field.IsFocused);
        Assert.False(_caret.Enabled);
        _ui.Input.Type("x");
        _ui.RunFrames();
        Assert.Equal("hey", _field.Text);
    }

    [Fact]
    public void The_caret_stands_after_the_characters_before_it_and_a_long_text_slides_to_keep_it_in_view()
    {
        Focus();
        _ui.Input.Type("abcd");
        // Text and key arrive in the same frame, and the text is applied first: the caret goes to
        // 4, then back to 3, which is 30 units in.
        _ui.Input.PressEditKey(TextEditKey.Left);
        _ui.RunFrames(2);
        var fieldLeft = FieldCentre.X - 200;
        Assert.Equal(fieldLeft + 30, CaretX(), 1);

        _ui.Input.Type(new string('x', 60));   // 640 units in a 400-unit field
        _ui.Input.PressEditKey(TextEditKey.End);
        _ui.RunFrames(2);
        Assert.Equal(fieldLeft + 400, CaretX(), 1);
        // The caret at 640 would lie 240 units beyond the 400-unit field, so the text slides left
        // by exactly that much and the caret stands on the right edge.
        Assert.Equal(-240, _textRect.AnchoredPosition.X, 1);

        _ui.Input.PressEditKey(TextEditKey.Home);
        _ui.RunFrames(2);
        Assert.Equal(fieldLeft, CaretX(), 1);
        Assert.Equal(0, _textRect.AnchoredPosition.X, 1);
    }

    private void Focus()
    {
        // A tap gives focus just as a user would, and the check makes a failure show up here
        // instead of in later typing.
        _ui.Tap(FieldCentre);
        Assert.True(_field.IsFocused);
    }

    private float CaretX()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        _caret.Node.GetComponent<LayoutRect>()!.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite each other, so their average is the caret's centre,
        // independent of its 2-unit width.
        return (corners[0].X + corners[2].X) / 2;
    }
}
