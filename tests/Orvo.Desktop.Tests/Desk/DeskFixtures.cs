using System.Numerics;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Pages;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>A4 pages and camera poses whose shares are easy to work out by hand.</summary>
public static class DeskFixtures
{
    public const float A4Width = 0.21f, A4Height = 0.297f;

    public static DeskPage A4(string id = "page-1", float x = 0, float z = 0, float yaw = 0) =>
        new DeskPage(id, $"Page {id}", A4Width, A4Height, $"{{\"MarkerGuid\":\"{id}-guid\"}}").PlaceOnTable(x, z, yaw);

    /// <summary>A camera looking straight down from <paramref name="height"/> above (x, z), picture top towards +z.</summary>
    public static VirtualCamera Above(float x, float z, float height) =>
        new() { Position = new Vector3(x, height, z), Rotation = VirtualCamera.Orientation(0, 90) };

    /// <summary>A camera at <paramref name="distance"/> from the origin, <paramref name="angle"/> degrees off the vertical, looking at the origin.</summary>
    public static VirtualCamera Oblique(float angle, float distance)
    {
        var radians = angle * MathF.PI / 180;
        return new VirtualCamera
        {
            Position = new Vector3(0, distance * MathF.Cos(radians), -distance * MathF.Sin(radians)),
            Rotation = VirtualCamera.Orientation(0, 90 - angle),
        };
    }
}
