/*
 * Checks how mouse, wheel, keys and typed text become touches, scrolling, the back key and text in
 * the app's input model. Each simulated frame takes the same path: an InputFrame is filled,
 * PhoneInputFeed.Feed passes it to the ScriptedInput, and BeginFrame makes it the current frame,
 * after which the test reads the model. Window positions count y from the top and the model's from
 * the bottom, so expected heights are 960 minus the window's y.
 */
using System.Numerics;
using Orvo.Desktop.Input;
using Orvo.Platform.Devices;
using Raylib_cs;

namespace Orvo.Desktop.Tests.Input;

/// <summary>The simulated phone's input as the app's input model sees it, frame by frame.</summary>
public sealed class PhoneInputFeedTests
{
    private const float ScreenHeight = 960;
    private readonly ScriptedInput _input = new();
    private readonly PhoneInputFeed _feed;
    /// <summary>
    /// Kept for the whole test, because a touch's phase and the second finger's mirror point depend
    /// on earlier frames, while the InputFrame is new each time.
    /// </summary>
    private readonly TouchSimulator _mouse = new();

    public PhoneInputFeedTests() => _feed = new PhoneInputFeed(_input);

    [Fact]
    public void The_mouse_is_finger_zero_in_screen_pixels_from_the_bottom_left()
    {
        // 60 pixels from the top is 960 - 60 = 900 from the bottom.
        Frame(mouse: new Vector2(100, 60), down: true);
        var touch = _input.GetTouch(0);
        Assert.Equal((0, new Vector2(100, 900), TouchPhase.Began), (touch.FingerId, touch.Position, touch.Phase));
        Assert.True(_input.PointerDown);

        Frame(mouse: new Vector2(110, 60), down: true);
        Assert.Equal(TouchPhase.Moved, _input.GetTouch(0).Phase);

        Frame(mouse: new Vector2(110, 60), down: false);
        Assert.Equal(TouchPhase.Ended, _input.GetTouch(0).Phase);
        Assert.True(_input.PointerUp);

        // Ended lasts one frame: the same released mouse once more leaves no touch.
        Frame(mouse: new Vector2(110, 60), down: false);
        Assert.Equal(0, _input.TouchCount);
    }

    [Fact]
    public void The_modifier_adds_a_second_finger_mirrored_about_where_it_came_into_play()
    {
        Frame(mouse: new Vector2(200, 400), down: true, modifier: true);
        // The mirror point stays where the modifier came in, at (200, 400). With the mouse at
        // (250, 380) the second finger lies at (2 · 200 - 250, 2 · 400 - 380) = (150, 420), before
        // y is flipped.
        Frame(mouse: new Vector2(250, 380), down: true, modifier: true);
        Assert.Equal(2, _input.TouchCount);
        Assert.Equal(new Vector2(250, ScreenHeight - 380), _input.GetTouch(0).Position);
        Assert.Equal(new Vector2(150, ScreenHeight - 420), _input.GetTouch(1).Position);

        // Letting go of the modifier lifts the second finger although the mouse button is still
        // down.
        Frame(mouse: new Vector2(250, 380), down: true, modifier: false);
        Assert.Equal(TouchPhase.Ended, _input.GetTouch(1).Phase);
    }

    [Fact]
    public void The_wheel_turns_at_the_pointer_in_screen_pixels_and_only_in_its_frame()
    {
        var frame = new InputFrame { Pointer = new Vector2(120, 160), Wheel = new Vector2(0, -2) };
        _feed.Feed(frame, [], ScreenHeight, textFieldFocused: false);
        _input.BeginFrame();
        Assert.Equal((new Vector2(0, -2), new Vector2(120, 800)), (_input.ScrollDelta, _input.PointerPosition));

        // The frame is reused, so its wheel has to be cleared; the model must then report no
        // scrolling rather than keep the last value.
        frame.Clear();
        _feed.Feed(frame, [], ScreenHeight, textFieldFocused: false);
        _input.BeginFrame();
        Assert.Equal(Vector2.Zero, _input.ScrollDelta);
    }

    /// <summary>
    /// While typing, Backspace arrives as the character \b in the typed text instead of as back;
    /// Escape is back in both states.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, false, true, "")]
    [InlineData(KeyboardKey.Escape, true, true, "")]
    [InlineData(KeyboardKey.Backspace, false, true, "")]
    [InlineData(KeyboardKey.Backspace, true, false, "\b")]
    public void Escape_is_back_and_backspace_is_back_only_while_no_text_field_has_focus(
        KeyboardKey key, bool typing, bool back, string typed)
    {
        var frame = new InputFrame();
        // The key goes in through the list of keys, not through the frame, which stays empty.
        _feed.Feed(frame, [key], ScreenHeight, typing);
        _input.BeginFrame();
        Assert.Equal((back, typed), (_input.BackKeyDown, _input.TypedText));
    }

    [Fact]
    public void Typed_text_reaches_the_input_model()
    {
        var frame = new InputFrame();
        frame.TypedText.Append("Grüße €");
        _feed.Feed(frame, [], ScreenHeight, textFieldFocused: true);
        _input.BeginFrame();
        Assert.Equal("Grüße €", _input.TypedText);
    }

    private void Frame(Vector2 mouse, bool down, bool modifier = false)
    {
        var frame = new InputFrame();
        _mouse.Fill(frame, mouse, down, modifier);
        _feed.Feed(frame, [], ScreenHeight, textFieldFocused: false);
        _input.BeginFrame();
    }
}
