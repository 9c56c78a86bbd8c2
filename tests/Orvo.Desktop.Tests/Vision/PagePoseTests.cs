using System.Numerics;
using OpenCvSharp;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Pages;
using Orvo.Desktop.Vision;

namespace Orvo.Desktop.Tests.Vision;

/// <summary>A page's pose from its corners in the picture comes back as the desk laid it, for cameras straight above, tilted and turned.</summary>
public sealed class PagePoseTests
{
    [Theory]
    [InlineData(0f, 0.5f, 0f, 0f, 90f, 0f)]
    [InlineData(0.05f, 0.4f, -0.2f, 30f, 55f, 12f)]
    [InlineData(-0.1f, 0.3f, 0.15f, -140f, 70f, -25f)]
    public void The_pose_from_the_projected_corners_is_the_pages_own(float x, float y, float z, float yaw, float pitch, float pageYaw)
    {
        var page = new DeskPage("p", "P", 0.21f, 0.297f, "{}").PlaceOnTable(0, 0, pageYaw);
        var camera = new VirtualCamera { Position = new Vector3(x, y, z), Rotation = VirtualCamera.Orientation(yaw, pitch), Aspect = 4f / 3 };
        // Aim the camera at the page: keep its turn and tilt, move it so the page's centre is in the middle.
        camera.Position = page.Position - camera.Forward * Vector3.Distance(camera.Position, page.Position);
        var picture = new Size(640, 480);
        var half = page.LocalSize / 2;
        var corners = new[] { new Vector2(-half.X, half.Y), new Vector2(half.X, half.Y), new Vector2(half.X, -half.Y), new Vector2(-half.X, -half.Y) }
            .Select(c =>
            {
                Assert.True(camera.TryProject(Vector3.Transform(new Vector3(c, 0), page.PageToWorld), out var p));
                return new Point2d((p.X + 1) / 2 * picture.Width, (1 - p.Y) / 2 * picture.Height);
            })
            .ToArray();

        Assert.True(PagePose.TrySolve(corners, picture, CameraShot.Of(camera), page.WidthMeters, page.HeightMeters, out var position, out var rotation));

        Assert.True(Vector3.Distance(page.Position, position) < 1e-3, $"position {position}, not {page.Position}");
        var angle = 2 * MathF.Acos(Math.Min(1, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rotation), page.Rotation)))) * 180 / MathF.PI;
        Assert.True(angle < 0.1, $"rotation off by {angle:0.000} degrees");
    }

    /// <summary>
    /// Measured corners carry a few tenths of a pixel of noise, so no pose reprojects them exactly; the pose found
    /// must still draw the page on them, not a pixel or two off, turned and sheared.
    /// </summary>
    [Theory]
    [InlineData(201.46, 72.19, 438.85, 72.40, 438.92, 408.27, 201.43, 408.29)]   // a still page filmed straight on, as the tracker measured it
    [InlineData(173.8, 62.3, 430.4, 67.7, 411.7, 402.7, 184.1, 398.4)]          // a hand-held page at a slant, its corners a quarter pixel off
    public void The_posed_page_is_drawn_on_the_measured_corners(double x0, double y0, double x1, double y1, double x2, double y2, double x3, double y3)
    {
        Point2d[] measured = [new(x0, y0), new(x1, y1), new(x2, y2), new(x3, y3)];
        var picture = new Size(640, 480);
        var shot = new CameraShot(new Vector3(0.1f, 0.9f, -0.3f), VirtualCamera.Orientation(20, 80), 48, 4f / 3);

        Assert.True(PagePose.TrySolve(measured, picture, shot, 0.21f, 0.297f, out var position, out var rotation));

        var page = new DeskPage("p", "P", 0.21f, 0.297f, "{}").Place(position, rotation);
        var drawn = new Point2d[4];
        Assert.True(PageOutline.TryDrawn(page, shot, picture, drawn));
        for (var i = 0; i < 4; i++)
            Assert.True(drawn[i].DistanceTo(measured[i]) < 0.35, $"corner {i} is drawn at {drawn[i]}, measured at {measured[i]}");
    }
}
