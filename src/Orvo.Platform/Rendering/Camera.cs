using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;

namespace Orvo.Platform.Rendering;

/// <summary>
/// A camera of the app's own 3D views: it looks along its node's forward (+z), its up is the node's up, and it
/// fills the screen with a vertical field of view of <see cref="FieldOfViewDegrees"/>. The host draws the app's
/// 3D content (<see cref="InvertedSphereRenderer"/>) from the most recently enabled camera.
/// </summary>
public sealed class Camera : Component, IScreenRayProvider
{
    private float _fieldOfView = 60;

    /// <summary>The vertical angle the screen spans, in degrees (1 to 179).</summary>
    public float FieldOfViewDegrees
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1, 179) : 60;
    }

    /// <summary>The ray from the camera through a screen point (pixels, y up, origin bottom-left); its direction has unit length.</summary>
    public ScreenRay ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = Engine.Services.Screen;
        var size = new Vector2(Math.Max(screen.Width, 1), Math.Max(screen.Height, 1));
        // -1..1 across the screen, scaled to the view's extent one unit in front of the camera.
        var picture = 2 * screenPoint / size - Vector2.One;
        var halfHeight = MathF.Tan(Degrees.ToRadians(_fieldOfView) / 2);
        var local = new Vector3(picture.X * halfHeight * size.X / size.Y, picture.Y * halfHeight, 1);
        return new ScreenRay(Node.Position, Vector3.Normalize(Vector3.Transform(local, Node.Rotation)));
    }

    protected internal override void OnEnable() => RenderScene.Install(Engine).Add(this);

    protected internal override void OnDisable() => RenderScene.Of(Engine)?.Remove(this);
}
