using Orvo.Platform.Core;

namespace Orvo.Platform.UI;

/// <summary>
/// Alpha, interactable and blocks-input of a node and its subtree. Nested groups multiply their alpha; a
/// subtree is interactable, and takes touches, only where every group above agrees. A group that does not
/// block input lets touches pass to what lies below it; a non-interactable group still blocks them.
/// </summary>
public sealed class FadeGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksInput { get; set; } = true;

    /// <summary>The product of the alphas of all enabled groups from this node up.</summary>
    public static float EffectiveAlpha(Node node)
    {
        var alpha = 1f;
        for (var n = node; n is not null; n = n.Parent)
        {
            var group = n.GetComponent<FadeGroup>();
            if (group is { Enabled: true }) alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        }

        return alpha;
    }

    /// <summary>Whether every enabled group from this node up is interactable.</summary>
    public static bool IsInteractable(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var group = n.GetComponent<FadeGroup>();
            if (group is { Enabled: true, Interactable: false }) return false;
        }

        return true;
    }
}
