using System.Numerics;
using Orvo.Desktop.Host;
using Orvo.Desktop.Input;
using Orvo.Platform.Devices;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The keys, options and script lines, as --help lists them, in the app's language, on an opaque screen:
/// laid out in the screen's safe area, clear of a notch, and scrolled by the wheel and the arrow and page keys
/// when taller than it. Shown and hidden with its key.
/// </summary>
public sealed class HelpOverlay(KeyBindings keys, IScreen screen, Func<bool> german) : IHostOverlay
{
    // Opaque: the camera view's hints do not show through the list.
    private static readonly Color Background = new(16, 20, 30, 255);
    private static readonly Color Heading = new(255, 214, 102, 255);
    private static readonly Color ScrollBar = new(255, 255, 255, 90);

    private float _scroll;
    private float _drawnScroll = -1;
    private float _maxScroll;
    private bool _visible;

    public bool Visible
    {
        get => _visible;
        set
        {
            if (value && !_visible) _scroll = 0;   // opened at the top
            _visible = value;
        }
    }

    public void Toggle() => Visible = !Visible;

    /// <summary>The same picture until the list is scrolled.</summary>
    public bool DrawsTheSame => _scroll == _drawnScroll;

    /// <summary>How far the list is scrolled, in pixels.</summary>
    public float Scroll => _scroll;

    /// <summary>Scrolls by <paramref name="pixels"/> (down when positive), within the list.</summary>
    public void ScrollBy(float pixels) => _scroll = Math.Clamp(_scroll + pixels, 0, _maxScroll);

    /// <summary>The safe area in window pixels from the top-left (the screen's is from the bottom-left).</summary>
    public (Vector2 Origin, Vector2 Size) SafeArea(Vector2 windowSize)
    {
        var safe = screen.SafeArea;
        if (safe.Width <= 0 || safe.Height <= 0) return (Vector2.Zero, windowSize);
        return (new Vector2(safe.X, windowSize.Y - safe.Y - safe.Height), new Vector2(safe.Width, safe.Height));
    }

    public void Draw(Vector2 windowSize, FontLibrary fonts)
    {
        Raylib.DrawRectangle(0, 0, (int)windowSize.X, (int)windowSize.Y, Background);
        var (origin, size) = SafeArea(windowSize);
        var (runs, textSize, height) = HelpLayout.Lay(HelpText.Lines(keys, german()), size, (text, pixels) => fonts.Measure(text, pixels).X);
        _maxScroll = HelpLayout.MaxScroll(height, size.Y);
        _scroll = Math.Clamp(_scroll, 0, _maxScroll);
        _drawnScroll = _scroll;
        var font = fonts.Get(textSize);
        Raylib.BeginScissorMode((int)origin.X, (int)origin.Y, (int)size.X, (int)size.Y);
        foreach (var run in runs)
        {
            var at = origin + run.Position - new Vector2(0, _scroll);
            if (at.Y + textSize * 1.5f < origin.Y || at.Y > origin.Y + size.Y) continue;
            var colour = run.IsHeading ? Heading : run.IsMeaning ? Color.LightGray : Color.White;
            Raylib.DrawTextEx(font, run.Text, at, textSize, FontLibrary.Spacing, colour);
        }

        if (_maxScroll > 0)
        {
            // Where the view lies in the list, along the right edge.
            var barHeight = size.Y * size.Y / height;
            var barTop = origin.Y + (size.Y - barHeight) * _scroll / _maxScroll;
            Raylib.DrawRectangle((int)(origin.X + size.X - 6), (int)barTop, 4, (int)barHeight, ScrollBar);
        }

        Raylib.EndScissorMode();
    }
}
