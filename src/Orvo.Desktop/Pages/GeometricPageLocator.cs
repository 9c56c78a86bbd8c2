using System.Numerics;
using Orvo.Desktop.Cameras;

namespace Orvo.Desktop.Pages;

/// <summary>
/// Answers "which page is where" from the desk's model: each page's rectangle is clipped by the camera's
/// view (near plane and the four sides) in the page's own plane, so the shares are exact areas. A page not laid
/// on the desk is nowhere to be seen.
/// </summary>
public sealed class GeometricPageLocator : IPageLocator
{
    public void Locate(VirtualCamera camera, IReadOnlyList<DeskPage> pages, IReadOnlyList<PageView> views)
    {
        var worldToCamera = camera.WorldToCamera;
        var tx = camera.HalfWidthAtOne;
        var ty = camera.HalfHeightAtOne;
        for (var i = 0; i < pages.Count; i++)
        {
            if (pages[i].LaidOnDesk) Sight(pages[i], camera.Position, worldToCamera, tx, ty, views[i]);
            else views[i].Clear();
        }
    }

    /// <summary>Fills <paramref name="view"/> with how <paramref name="page"/> appears to one camera.</summary>
    public static void Sight(VirtualCamera camera, DeskPage page, PageView view) =>
        Sight(page, camera.Position, camera.WorldToCamera, camera.HalfWidthAtOne, camera.HalfHeightAtOne, view);

    private static void Sight(DeskPage page, Vector3 cameraPosition, Matrix4x4 worldToCamera, float tx, float ty, PageView view)
    {
        view.Clear();
        view.Position = page.Position;
        view.Rotation = page.Rotation;

        // atan2 of sine and cosine stays exact near 0 degrees, where acos of a float does not.
        var toCamera = cameraPosition - page.Position;
        var normal = page.Normal;
        view.FacingDegrees = MathF.Atan2(Vector3.Cross(normal, toCamera).Length(), Vector3.Dot(normal, toCamera)) * 180f / MathF.PI;

        // The page's frame in camera space: c(u, v) = origin + u * axisU + v * axisV, u and v in page units.
        var pageToCamera = page.PageToWorld * worldToCamera;
        var origin = Vector3.Transform(Vector3.Zero, pageToCamera);
        var axisU = Vector3.TransformNormal(Vector3.UnitX, pageToCamera);
        var axisV = Vector3.TransformNormal(Vector3.UnitY, pageToCamera);

        var halfW = 0.5f;
        var halfH = 0.5f * page.LocalSize.Y;
        Span<Vector2> polygon = stackalloc Vector2[PageView.MaxOutline];
        Span<Vector2> scratch = stackalloc Vector2[PageView.MaxOutline];
        polygon[0] = new Vector2(-halfW, -halfH);
        polygon[1] = new Vector2(halfW, -halfH);
        polygon[2] = new Vector2(halfW, halfH);
        polygon[3] = new Vector2(-halfW, halfH);
        var count = 4;

        // Inside the view means a . c + d >= 0 for each plane, with c in camera space.
        count = Clip(polygon, scratch, count, new Vector3(0, 0, 1), -VirtualCamera.NearMeters, origin, axisU, axisV);
        count = Clip(polygon, scratch, count, new Vector3(1, 0, tx), 0, origin, axisU, axisV);
        count = Clip(polygon, scratch, count, new Vector3(-1, 0, tx), 0, origin, axisU, axisV);
        count = Clip(polygon, scratch, count, new Vector3(0, 1, ty), 0, origin, axisU, axisV);
        count = Clip(polygon, scratch, count, new Vector3(0, -1, ty), 0, origin, axisU, axisV);
        if (count < 3) return;

        view.VisibleShare = Math.Clamp(MathF.Abs(Area(polygon[..count])) / (4 * halfW * halfH), 0, 1);

        var outline = view.Outline;
        for (var i = 0; i < count; i++)
        {
            var c = origin + polygon[i].X * axisU + polygon[i].Y * axisV;
            outline[i] = new Vector2(c.X / (c.Z * tx), c.Y / (c.Z * ty));
        }

        view.OutlineCount = count;
        var pictureArea = Area(outline.AsSpan(0, count));
        if (pictureArea < 0) outline.AsSpan(0, count).Reverse();   // seen from behind: keep the outline counter-clockwise
        view.PictureShare = Math.Clamp(MathF.Abs(pictureArea) / 4f, 0, 1);
    }

    /// <summary>Sutherland-Hodgman against one plane of the view, expressed in the page's (u, v) coordinates.</summary>
    private static int Clip(Span<Vector2> polygon, Span<Vector2> scratch, int count, Vector3 plane, float offset,
        Vector3 origin, Vector3 axisU, Vector3 axisV)
    {
        if (count == 0) return 0;
        var constant = Vector3.Dot(plane, origin) + offset;
        var perU = Vector3.Dot(plane, axisU);
        var perV = Vector3.Dot(plane, axisV);
        float Side(Vector2 p) => constant + perU * p.X + perV * p.Y;

        var kept = 0;
        var previous = polygon[count - 1];
        var previousSide = Side(previous);
        for (var i = 0; i < count; i++)
        {
            var current = polygon[i];
            var currentSide = Side(current);
            if ((currentSide >= 0) != (previousSide >= 0))
                scratch[kept++] = Vector2.Lerp(previous, current, previousSide / (previousSide - currentSide));
            if (currentSide >= 0) scratch[kept++] = current;
            previous = current;
            previousSide = currentSide;
        }

        scratch[..kept].CopyTo(polygon);
        return kept;
    }

    /// <summary>Signed area (shoelace): positive when counter-clockwise.</summary>
    private static float Area(ReadOnlySpan<Vector2> polygon)
    {
        var twice = 0f;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            twice += polygon[j].X * polygon[i].Y - polygon[i].X * polygon[j].Y;
        return twice / 2;
    }
}
