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
        // Fit the listing to the window: the line height follows from the height available.
        var size = Math.Clamp((windowSize.Y - 40) / (lines.Count + 1), 9f, 18f);
        var font = fonts.Get(size);
        var column = Math.Min(windowSize.X * 0.45f, 260);
        var y = 20f;
        foreach (var (left, right) in lines)
        {
            var colour = right.Length == 0 ? Heading : Color.White;
            Raylib.DrawTextEx(font, left, new Vector2(16, y), FontLibrary.RoundSize(size), FontLibrary.Spacing, colour);
            if (right.Length > 0)
                Raylib.DrawTextEx(font, right, new Vector2(16 + column, y), FontLibrary.RoundSize(size), FontLibrary.Spacing, Color.LightGray);
            y += size * 1.15f;
        }
    }
}
