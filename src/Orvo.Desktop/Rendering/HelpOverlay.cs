/*
 * Lays out the help lines in two columns, names on the left and wrapped meanings on the right,
 * working out text size and columns from the window's width on each draw. The frame renderer draws
 * its host overlays last, and only while they are visible.
 */
using System.Numerics;
using Orvo.Desktop.Host;
using Orvo.Desktop.Input;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>Every key, option and script command over a dimmed screen; shown and hidden with its key.</summary>
public sealed class HelpOverlay(KeyBindings keys) : IHostOverlay
{
    private static readonly Color Dim = new(0, 0, 0, 215);
    private static readonly Color Heading = new(255, 214, 102, 255);

    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    public void Draw(Vector2 windowSize, FontLibrary fonts)
    {
        Raylib.DrawRectangle(0, 0, (int)windowSize.X, (int)windowSize.Y, Dim);
        var lines = HelpText.Lines(keys);
        var size = FontLibrary.RoundSize(Math.Clamp(windowSize.X / 34, 10, 18));
        var font = fonts.Get(size);
        var lineHeight = size * 1.2f;
        var left = 14f;
        // The 300 cap takes over from about 715 pixels of width; a 500 pixel window gives column
        // 224 and 266 pixels for meanings.
        var column = left + Math.Min(windowSize.X * 0.42f, 300);
        var width = windowSize.X - column - 10;
        var y = 14f;
        foreach (var (name, meaning) in lines)
        {
            // An entry with an empty meaning is a heading: the wrapping loop below has no words,
            // so it takes one row.
            Raylib.DrawTextEx(font, name, new Vector2(left, y), size, FontLibrary.Spacing, meaning.Length == 0 ? Heading : Color.White);
            // The meaning wraps at spaces within its column.
            var line = "";
            foreach (var word in meaning.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                // A word too wide by itself is still placed, unbroken, since an empty line never
                // wraps.
                if (line.Length > 0 && fonts.Measure(longer, size).X > width)
                {
                    Raylib.DrawTextEx(font, line, new Vector2(column, y), size, FontLibrary.Spacing, Color.LightGray);
                    y += lineHeight;
                    longer = word;
                }

                line = longer;
            }

            // The loop draws a line only when the next word overflows, so the last one is still
            // pending here.
            if (line.Length > 0) Raylib.DrawTextEx(font, line, new Vector2(column, y), size, FontLibrary.Spacing, Color.LightGray);
            y += lineHeight;
        }
    }
}
