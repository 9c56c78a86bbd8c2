using Orvo.Desktop.Pages;
using Orvo.Platform.Tracking;

namespace Orvo.Desktop.Desk;

/// <summary>What the desk's recogniser and tracker make of a <see cref="PageView"/>.</summary>
public static class DeskRules
{
    public const float RecognitionMinVisibleShare = 0.80f;
    public const float RecognitionMinPictureShare = 0.15f;
    public const float RecognitionMaxFacingDegrees = 60f;

    /// <summary>
    /// Faster than this (picture widths a second) a real camera's picture is smeared: a page swept past on the way
    /// to another is not recognised, one held or moved at reading pace is.
    /// </summary>
    public const float RecognitionMaxPictureSpeed = 1f;

    public const float TrackedMinVisibleShare = 0.60f;
    public const float LimitedBelowPictureShare = 0.03f;
    public const float LimitedBeyondFacingDegrees = 75f;

    /// <summary>
    /// Enough of the page is inside the camera's picture, big enough and facing the camera enough for the cloud to
    /// know it. A page found in the picture's pixels has shown it is big enough already.
    /// </summary>
    public static bool IsRecognisable(PageView view) =>
        !view.Uncertain
        && view.VisibleShare >= RecognitionMinVisibleShare
        && (view.SeenInPixels || view.PictureShare >= RecognitionMinPictureShare)
        && view.FacingDegrees <= RecognitionMaxFacingDegrees;

    /// <summary>The page stands still enough in the picture for its features to be sharp.</summary>
    public static bool IsSteady(PageView view) => view.PictureSpeed <= RecognitionMaxPictureSpeed;

    /// <summary>
    /// The status of a tracked page: not tracked out of view; limited when seen very obliquely, very small or
    /// only guessed; tracked when most of it is in view; extended-tracked while only part of it is.
    /// </summary>
    public static TrackingStatus StatusFor(PageView view)
    {
        if (!view.InView) return TrackingStatus.NotTracked;
        if (view.Uncertain || view.FacingDegrees > LimitedBeyondFacingDegrees || view.PictureShare < LimitedBelowPictureShare) return TrackingStatus.Limited;
        return view.VisibleShare >= TrackedMinVisibleShare ? TrackingStatus.Tracked : TrackingStatus.ExtendedTracked;
    }
}
