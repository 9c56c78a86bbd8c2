using System.Numerics;

namespace Orvo.Platform.UI;

/// <summary>The headless camera: looks along +z, one world unit per pixel, so screen points map straight onto the x-y plane.</summary>
public sealed class StraightScreenRays : IScreenRayProvider
{
    public ScreenRay ScreenPointToRay(Vector2 screenPoint) => ScreenRay.Overlay(screenPoint);
}
