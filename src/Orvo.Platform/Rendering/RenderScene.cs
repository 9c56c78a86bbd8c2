using Orvo.Platform.Core;

namespace Orvo.Platform.Rendering;

/// <summary>
/// What the host draws of the app's 3D views in one engine: the enabled cameras and sphere renderers, in the
/// order they were enabled. Components add and remove themselves as they are enabled and disabled, so the host
/// never walks the scene for them.
/// </summary>
public sealed class RenderScene
{
    private readonly List<Camera> _cameras = [];
    private readonly List<InvertedSphereRenderer> _spheres = [];

    /// <summary>The engine's render scene, made on the first call.</summary>
    public static RenderScene Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Parts.Get(static _ => new RenderScene());
    }

    /// <summary>The engine's render scene if anything was ever enabled in it.</summary>
    public static RenderScene? Of(Engine? engine) => engine?.Parts.Find<RenderScene>();

    /// <summary>The camera the 3D views are drawn from: the most recently enabled one.</summary>
    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[^1] : null;

    public IReadOnlyList<InvertedSphereRenderer> Spheres => _spheres;

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(InvertedSphereRenderer sphere)
    {
        if (!_spheres.Contains(sphere)) _spheres.Add(sphere);
    }

    internal void Remove(InvertedSphereRenderer sphere) => _spheres.Remove(sphere);
}
