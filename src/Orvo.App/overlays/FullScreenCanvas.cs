using Orvo.Platform.Core;

namespace Orvo.App.Overlays;

/// <summary>
/// Marks the app's full-screen canvas, so that views that open full screen find its node without a
/// reference set in the scene. One per scene, registered with its engine.
/// </summary>
public sealed class FullScreenCanvas : Component
{
    /// <summary>The node of the calling thread's engine's full-screen canvas; nothing when there is none or it was destroyed.</summary>
    public static Node? GetInstance() => GetInstance(Engine.Current);

    /// <inheritdoc cref="GetInstance()"/>
    public static Node? GetInstance(Engine engine) => AppParts.Of(engine).FullScreenCanvas is { IsDestroyed: false } node ? node : null;

    protected override void Awake()
    {
        // A destroyed marker counts as absent, so the marker of a newly loaded scene registers itself.
        if (GetInstance(Engine) is { } registered && registered != Node)
            throw new InvalidOperationException("More than one instance of FullScreenCanvas in scene");
        Log.Info("INSTANCE SET", Node);
        AppParts.Of(Engine).FullScreenCanvas = Node;
    }
}
