using System.Numerics;

namespace Orvo.Platform.UI.Drawing;

/// <summary>One canvas's part of the draw list: commands [First, First + Count) in drawing order.</summary>
public readonly record struct DrawCanvas(
    Canvas Canvas,
    CanvasRenderMode RenderMode,
    int SortOrder,
    Matrix4x4 CanvasToWorld,
    int First,
    int Count);
