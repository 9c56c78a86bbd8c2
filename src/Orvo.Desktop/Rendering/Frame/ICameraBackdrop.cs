using System.Numerics;
using Orvo.Desktop.Input;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// What the phone's camera sees, drawn behind all UI: the virtual desk, or a plain dark view. The host
/// draws each frame as: clear, <see cref="Draw3D"/> inside the backdrop's <see cref="Camera"/>, world-space
/// canvases in the same 3D view, screen-space canvases, host overlays.
/// </summary>
public interface ICameraBackdrop
{
    Camera3D Camera { get; }

    /// <summary>Registers the keys the backdrop reads; named ones show on the help overlay.</summary>
    void AddKeys(KeyBindings keys);

    /// <summary>Once a frame before the engine's frame, with that frame's input (held keys move a camera).</summary>
    void Update(float deltaTime, InputFrame input);

    /// <summary>
    /// Draws the backdrop's 3D scene; the host has begun 3D mode with <see cref="Camera"/>. Back-face culling
    /// is off (UI quads wind either way); a backdrop that wants it turns it on and off again here.
    /// </summary>
    void Draw3D();

    /// <summary>
    /// A number that changes whenever <see cref="Draw3D"/> would draw something else from the same
    /// <see cref="Camera"/>; null when it cannot tell (a moving picture), and the frame is then drawn.
    /// </summary>
    long? Revision { get; }

    /// <summary>Whether <see cref="Draw3D"/> draws nothing at all, so there is nothing worth keeping as a picture.</summary>
    bool IsBlank => false;

    /// <summary>
    /// The ray through a window point (pixels from the top-left), in raylib's axes (see <see cref="WorldAxes"/>),
    /// for touches on world-space canvases.
    /// </summary>
    Ray ScreenPointToRay(Vector2 windowPosition, Vector2 windowSize);
}
