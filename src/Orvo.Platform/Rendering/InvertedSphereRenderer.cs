using Orvo.Platform.Core;
using Orvo.Platform.Imaging;

namespace Orvo.Platform.Rendering;

/// <summary>
/// Shows <see cref="Texture"/>, an equirectangular picture (360 degrees across, 180 up and down, the middle column
/// straight ahead along +z), on the inside of a sphere around the camera: it fills the screen behind the overlay
/// canvases. Drawn while enabled and active, and only when a <see cref="Camera"/> is enabled.
/// </summary>
public sealed class InvertedSphereRenderer : Component
{
    public Texture? Texture { get; set; }

    protected internal override void OnEnable() => RenderScene.Install(Engine).Add(this);

    protected internal override void OnDisable() => RenderScene.Of(Engine)?.Remove(this);
}
