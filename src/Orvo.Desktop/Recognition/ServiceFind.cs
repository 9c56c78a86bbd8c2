using System.Numerics;

namespace Orvo.Desktop.Recognition;

/// <summary>
/// One page the content service found in a camera picture, checked: the target and the metadata its search result
/// carries, how sure the service is, where the page's corners lie in the picture the caller handed in (pixels from
/// its top left, y down; the page's top left first, clockwise), and what the device needs to track the page itself.
/// </summary>
public sealed record ServiceFind(
    string TargetId, string Name, string Metadata, double Score, Vector2[] Corners, Uri ImageUrl, float WidthMeters, float HeightMeters);
