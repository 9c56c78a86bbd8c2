using System.Numerics;
using OpenCvSharp;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Pages;

namespace Orvo.Desktop.Vision;

/// <summary>
/// A page's four corners in a camera picture (top left, top right, bottom right, bottom left), in the picture's
/// pixels with x right and y down and the picture's top-left corner at 0, 0 (a pixel's middle at +0.5): the
/// frame poses are solved in, the pose log is written in and footage's true corners are given in.
/// </summary>
public static class PageOutline
{
    /// <summary>Where <paramref name="fit"/> puts the page's corners. The reference's pixels have their middles at whole numbers, as the picture's do.</summary>
    public static Point2d[] Measured(PageModel page, Homography fit)
    {
        var (w, h) = (page.Size.Width, page.Size.Height);
        Point2d[] corners = [new(-0.5, -0.5), new(w - 0.5, -0.5), new(w - 0.5, h - 0.5), new(-0.5, h - 0.5)];
        for (var i = 0; i < 4; i++)
        {
            var p = fit.Map(corners[i]);
            corners[i] = new Point2d(p.X + 0.5, p.Y + 0.5);
        }

        return corners;
    }

    /// <summary>Where a page posed at <paramref name="page"/> is drawn in a picture of <paramref name="picture"/> taken as <paramref name="shot"/>; false when a corner lies behind the camera.</summary>
    public static bool TryDrawn(DeskPage page, CameraShot shot, Size picture, Span<Point2d> corners)
    {
        var camera = shot.ToCamera();
        var half = page.LocalSize / 2;
        ReadOnlySpan<Vector2> local = [new(-half.X, half.Y), new(half.X, half.Y), new(half.X, -half.Y), new(-half.X, -half.Y)];
        for (var i = 0; i < 4; i++)
        {
            if (!camera.TryProject(Vector3.Transform(new Vector3(local[i], 0), page.PageToWorld), out var p)) return false;
            corners[i] = new Point2d((p.X + 1) / 2 * picture.Width, (1 - p.Y) / 2 * picture.Height);
        }

        return true;
    }
}
