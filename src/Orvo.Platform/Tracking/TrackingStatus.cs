namespace Orvo.Platform.Tracking;

/// <summary>How well the tracker sees a trackable. The numbers are part of the contract: the app compares them.</summary>
public enum TrackingStatus
{
    /// <summary>No pose: the page is out of view, or not tracked at all.</summary>
    NotTracked = 0,

    /// <summary>A pose of poor quality: the page is seen very obliquely or very small.</summary>
    Limited = 1,

    Detected = 2,

    Tracked = 3,

    /// <summary>Only part of the page is in view; its pose is carried on from what is seen.</summary>
    ExtendedTracked = 4,
}
