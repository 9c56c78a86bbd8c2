using Orvo.Platform.UI;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The part of the window a frame draws into, held as the scissor rectangle while the frame is drawn:
/// the UI's own clips are cut to it, and drawing into a picture of the renderer's own (a text page, the
/// backdrop's picture, the layer's copy) lifts it for the while, since those pictures are drawn whole.
/// </summary>
public sealed class WindowClip
{
    /// <summary>In window pixels from the top-left; null: the whole window.</summary>
    public UiRect? Area { get; private set; }

    public void Begin(UiRect? area)
    {
        Area = area;
        Apply();
    }

    public void End()
    {
        Area = null;
        Apply();
    }

    /// <summary>The scissor as the frame has it: the area, or none.</summary>
    public void Apply()
    {
        if (Area is { } area) Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        else Raylib.EndScissorMode();
    }

    /// <summary>No scissor until <see cref="Apply"/>: for drawing into a picture, or copying one whole.</summary>
    public void Lift()
    {
        if (Area is not null) Raylib.EndScissorMode();
    }

    /// <summary>A clip of the UI (window pixels from the top-left) as far as it lies inside the area.</summary>
    public UiRect Cut(UiRect window) => Area is { } area ? window.Intersect(area) : window;
}
