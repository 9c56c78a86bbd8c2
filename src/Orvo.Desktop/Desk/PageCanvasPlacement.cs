using System.Numerics;
using Orvo.Desktop.Pages;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;

namespace Orvo.Desktop.Desk;

/// <summary>
/// Where the app's world-space canvases under an image target lie on the desk. The app's scene keeps the
/// target node at scale 1, so its local units are page widths; the page itself is a few centimetres wide.
/// Canvases are therefore carried from the target node's space onto the page's, for drawing, and touch rays
/// the other way, for hit-testing.
/// </summary>
public static class PageCanvasPlacement
{
    /// <summary>Canvas space to desk world space, for a canvas under <paramref name="target"/> whose page is <paramref name="page"/>.</summary>
    public static Matrix4x4 CanvasToDesk(in Matrix4x4 canvasToWorld, ImageTarget target, DeskPage page) =>
        canvasToWorld * SceneToDesk(target, page);

    /// <summary>The app's world to the desk's, near <paramref name="target"/>: through the target's local space onto the page.</summary>
    public static Matrix4x4 SceneToDesk(ImageTarget target, DeskPage page) =>
        Matrix4x4.Invert(target.Node.WorldMatrix, out var sceneToTarget) ? sceneToTarget * page.PageToWorld : page.PageToWorld;

    /// <summary>A ray in the desk's world as a ray in the app's world near <paramref name="target"/>.</summary>
    public static ScreenRay DeskRayToScene(ScreenRay deskRay, ImageTarget target, DeskPage page)
    {
        if (!Matrix4x4.Invert(page.PageToWorld, out var deskToPage)) return deskRay;
        var deskToScene = deskToPage * target.Node.WorldMatrix;
        return new ScreenRay(Vector3.Transform(deskRay.Origin, deskToScene), Vector3.TransformNormal(deskRay.Direction, deskToScene));
    }

    /// <summary>The camera rays for canvases on one page: the host's desk rays, carried into the app's world.</summary>
    public sealed class PageRays(IScreenRayProvider deskRays, ImageTarget target, DeskPage page) : IScreenRayProvider
    {
        public ImageTarget Target { get; } = target;

        public DeskPage Page { get; } = page;

        public ScreenRay ScreenPointToRay(Vector2 screenPoint) => DeskRayToScene(deskRays.ScreenPointToRay(screenPoint), Target, Page);
    }
}
