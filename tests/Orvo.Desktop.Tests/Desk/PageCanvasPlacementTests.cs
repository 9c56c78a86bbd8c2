/*
 * Checks the two mappings of PageCanvasPlacement against each other: canvas to desk for drawing,
 * and desk ray to scene for hitting. A point chosen on the page must come back as the matching
 * point of the canvas.
 */
using System.Numerics;
using Orvo.Desktop.Desk;
using Orvo.Platform.Core;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;
using static Orvo.Desktop.Tests.Desk.DeskFixtures;

namespace Orvo.Desktop.Tests.Desk;

public class PageCanvasPlacementTests
{
    [Fact]
    public void A_canvas_spanning_the_target_lands_on_its_page_and_a_ray_through_the_page_hits_the_canvas_where_it_is_drawn()
    {
        var page = A4(x: 0.3f, z: -0.1f, yaw: 4);
        // The offset parent moves the target's place in the scene away from the page's place on
        // the desk, so a mapping that ignored the target's own transform would miss.
        var parent = new Node("Handler") { LocalPosition = new Vector3(5, 1, 2) };
        var targetNode = new Node("Target");
        targetNode.SetParent(parent);
        var target = targetNode.AddComponent(new ImageTarget());
        targetNode.LocalPosition = page.Position;
        targetNode.LocalRotation = page.Rotation;
        // A canvas 1000 units wide scaled to one target unit, centred on the target: the app's content canvas.
        var canvas = new Node("Canvas") { LocalScale = new Vector3(0.001f) };
        canvas.SetParent(targetNode);

        var toDesk = PageCanvasPlacement.CanvasToDesk(canvas.WorldMatrix, target, page);

        Assert.True(Vector3.Distance(page.Position, Vector3.Transform(Vector3.Zero, toDesk)) < 1e-5f);
        // 500 canvas units are half a target unit, which is half the page's width.
        var rightEdge = Vector3.Transform(new Vector3(500, 0, 0), toDesk);
        Assert.Equal(A4Width / 2, Vector3.Distance(page.Position, rightEdge), 4);

        // A ray from a camera above, through a point of the page, reaches the canvas at that point.
        var onPage = Vector3.Transform(new Vector3(0.2f, 0.3f, 0), page.PageToWorld);
        var origin = onPage + new Vector3(0.05f, 0.4f, 0.02f);
        var ray = PageCanvasPlacement.DeskRayToScene(new ScreenRay(origin, onPage - origin), target, page);
        Assert.True(Matrix4x4.Invert(canvas.WorldMatrix, out var sceneToCanvas));
        var localOrigin = Vector3.Transform(ray.Origin, sceneToCanvas);
        var localDirection = Vector3.TransformNormal(ray.Direction, sceneToCanvas);
        // Follows the ray to the canvas plane, z = 0. The page point (0.2, 0.3) must become (200,
        // 300) at 1000 units per page width.
        var hit = localOrigin + localDirection * (-localOrigin.Z / localDirection.Z);
        Assert.Equal(200f, hit.X, 1);
        Assert.Equal(300f, hit.Y, 1);
    }
}
