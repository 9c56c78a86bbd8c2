using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI.Views;

namespace Orvo.Desktop.Tests.Rendering;

/// <summary>Adds views to a canvas's root node.</summary>
internal sealed record CanvasBuilder(Node Root)
{
    public T Add<T>(Vector2 position, Vector2 size) where T : UiView, new() => WindowScenes.Add<T>(Root, position, size);
}
