using Orvo.Platform.Core;

namespace Orvo.App.Overlays;

/// <summary>
/// Marks the app's full-screen canvas, so that views that open full screen find its node without a
/// reference set in the scene. One per scene.
/// </summary>
public sealed class FullScreenCanvas : Component
{
    private static Node? _instance;

    /// <summary>The node of the registered full-screen canvas; nothing when there is none or it was destroyed.</summary>
    public static Node? GetInstance() => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake()
    {
        // A destroyed marker counts as absent, so the marker of a newly loaded scene registers itself; so
        // does one of another engine (tests run many engines in one process).
        if (GetInstance() is { } registered && registered != Node && registered.Engine == Engine)
            throw new InvalidOperationException("More than one instance of FullScreenCanvas in scene");
        Log.Info("INSTANCE SET", Node);
        _instance = Node;
    }
}
