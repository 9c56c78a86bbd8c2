using System.Numerics;
using Orvo.Platform.UI;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// A camera backdrop whose 3D scene is not the app's world everywhere (the desk carries canvases under image
/// targets onto their printed pages). The renderer asks it where each world-space canvas is drawn.
/// </summary>
public interface IWorldCanvasPlacer
{
    /// <summary>Adjusts <paramref name="canvasToWorld"/> for drawing; false when the canvas is not to be drawn this frame.</summary>
    bool PlaceWorldCanvas(Canvas canvas, ref Matrix4x4 canvasToWorld);
}
