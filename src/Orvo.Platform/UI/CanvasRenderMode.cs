namespace Orvo.Platform.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the whole screen, above the 3D view; canvas units times the scale factor are pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>A flat surface in the 3D scene, placed by its node; reached by touches through the camera's rays.</summary>
    WorldSpace,
}
