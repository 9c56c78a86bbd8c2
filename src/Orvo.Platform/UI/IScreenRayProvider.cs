using System.Numerics;

namespace Orvo.Platform.UI;

/// <summary>
/// A camera as the UI sees it: the ray through a screen point (pixels, y up, origin bottom-left). The host
/// implements it with its 3D camera so that touches reach world-space canvases.
/// </summary>
public interface IScreenRayProvider
{
    ScreenRay ScreenPointToRay(Vector2 screenPoint);
}
