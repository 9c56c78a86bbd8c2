using System.Numerics;

namespace Orvo.Platform.Core;

/// <summary>
/// A stored subtree that can be instantiated under a parent. The builder makes a fresh detached subtree
/// each time; its components are created (Awake) when it enters the parent's scene.
/// </summary>
public sealed class Template(string name, Func<Node> build)
{
    public string Name { get; } = name;

    /// <summary>Instantiates as the last child of <paramref name="parent"/>, keeping the template's own local placement.</summary>
    public Node Instantiate(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = Build();
        node.SetParent(parent);
        return node;
    }

    /// <summary>Instantiates under <paramref name="parent"/> at a world position and rotation.</summary>
    public Node Instantiate(Node parent, Vector3 worldPosition, Quaternion worldRotation)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = Build();
        node.SetWorldPose(worldPosition, worldRotation, parent);
        node.SetParent(parent);
        return node;
    }

    private Node Build()
    {
        var node = build() ?? throw new InvalidOperationException($"The builder of template '{Name}' returned nothing.");
        if (node.Parent is not null || node.Engine is not null)
            throw new InvalidOperationException($"The builder of template '{Name}' must return a new detached node.");
        return node;
    }
}
