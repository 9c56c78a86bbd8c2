using System.Numerics;

namespace Orvo.Desktop.Rendering;

/// <summary>Something the host draws above the app's UI (help, diagnostics); never hit by touches.</summary>
public interface IHostOverlay
{
    bool Visible { get; }

    /// <summary>True when, while visible, it draws the same every frame at the same window size; the host then need not redraw for it.</summary>
    bool DrawsTheSame => false;

    /// <summary>Draws in window pixels from the top-left.</summary>
    void Draw(Vector2 windowSize, FontLibrary fonts);
}
