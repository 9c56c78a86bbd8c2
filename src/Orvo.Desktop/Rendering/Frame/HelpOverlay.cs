using System.Numerics;
using Orvo.Desktop.Host;
using Orvo.Desktop.Input;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>Every key over a dimmed screen, laid out to fit the window; shown and hidden with its key.</summary>
public sealed class HelpOverlay(KeyBindings keys) : IHostOverlay
{
    private static readonly Color Dim = new(0, 0, 0, 215);
    private static readonly Color Heading = new(255, 214, 102, 255);

    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    public bool DrawsTheSame => true;

    public void Draw(Vector2 windowSize, FontLibrary fonts)
    {
        Raylib.DrawRectangle(0, 0, (int)windowSize.X, (int)windowSize.Y, Dim);
        var (runs, size) = HelpLayout.Lay(HelpText.KeyLines(keys), windowSize, (text, pixels) => fonts.Measure(text, pixels).X);
        var font = fonts.Get(size);
        foreach (var run in runs)
        {
            var colour = run.IsHeading ? Heading : run.IsMeaning ? Color.LightGray : Color.White;
            Raylib.DrawTextEx(font, run.Text, run.Position, size, FontLibrary.Spacing, colour);
        }
    }
}
