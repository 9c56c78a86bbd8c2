namespace Orvo.Vision;

/// <summary>
/// Where one page of the database lies in a picture: <see cref="Homography"/> maps its reference frame to
/// picture pixels. <see cref="Misses"/> counts the frames in a row it could not be refined (0: seen now).
/// </summary>
public sealed record PageFix(int Page, Homography Homography, int Inliers, int Misses = 0);
