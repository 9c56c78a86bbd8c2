using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.Desktop.Tests.Rendering;

/// <summary>The scenes one window test loads into the shared window; switched off again when it ends. Use on the window's thread.</summary>
internal sealed class WindowScenes(HostWindowFixture window)
{
    private readonly List<Node> _scenes = [];

    public Node Scene(string name)
    {
        var root = window.Host.Engine.LoadScene(new Node(name));
        _scenes.Add(root);
        return root;
    }

    /// <summary>A screen canvas above the app's own.</summary>
    public CanvasBuilder Overlay()
    {
        var root = Scene("Overlay");
        root.AddComponent<Canvas>(c => c.SortOrder = 10);
        return new CanvasBuilder(root);
    }

    public void SwitchOff()
    {
        foreach (var scene in _scenes) scene.SetActive(false);
    }

    /// <summary>A view on a new child, placed by its bottom-left corner in the parent's space (pixels on an overlay).</summary>
    public static T Add<T>(Node parent, Vector2 position, Vector2 size) where T : UiView, new()
    {
        var node = new Node(typeof(T).Name);
        node.SetParent(parent);
        var rect = node.AddComponent<LayoutRect>();
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.Pivot = Vector2.Zero;
        rect.SetSizeAndPosition(size, position);
        return node.AddComponent<T>();
    }
}
