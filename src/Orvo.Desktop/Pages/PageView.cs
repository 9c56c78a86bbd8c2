using System.Numerics;

namespace Orvo.Desktop.Pages;

/// <summary>
/// How one page appears in the camera's picture this frame: what the recogniser and the tracker decide on.
/// One instance per page, refilled every frame.
/// </summary>
public sealed class PageView
{
    /// <summary>A quadrilateral clipped by the five planes of the view has at most nine corners.</summary>
    public const int MaxOutline = 9;

    /// <summary>Share of the page's area inside the camera's picture, 0..1 (the picture the locator looks at, whatever part of it the screen shows).</summary>
    public float VisibleShare { get; set; }

    /// <summary>Share of the camera picture's area the page covers, 0..1.</summary>
    public float PictureShare { get; set; }

    /// <summary>Angle between the page's printed side and the direction to the camera, degrees (over 90: seen from behind).</summary>
    public float FacingDegrees { get; set; }

    /// <summary>The page's pose in world space as seen: centre and rotation of its local frame.</summary>
    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>The visible part's outline in the picture (-1..1, y up), counter-clockwise: the first <see cref="OutlineCount"/> points.</summary>
    public Vector2[] Outline { get; } = new Vector2[MaxOutline];

    public int OutlineCount { get; set; }

    public bool InView => VisibleShare > 0;

    /// <summary>Where the page is was guessed, not seen: the locator lost sight of it a moment ago.</summary>
    public bool Uncertain { get; set; }

    /// <summary>The page was recognised in the picture's pixels: it is big and sharp enough to be known, whatever its share of the picture.</summary>
    public bool SeenInPixels { get; set; }

    /// <summary>How fast the page's outline moves across the picture, in picture widths a second (0 when first seen).</summary>
    public float PictureSpeed { get; set; }

    public void Clear()
    {
        Uncertain = SeenInPixels = false;
        VisibleShare = PictureShare = PictureSpeed = 0;
        FacingDegrees = 180;
        OutlineCount = 0;
    }
}
