namespace Orvo.App.Recognition;

/// <summary>
/// Hooks the full-screen views call when they open and close. Pausing the tracker behind a full-screen
/// view cost more than it saved, so both do nothing; the calls stay so the views keep one shape.
/// </summary>
public static class TrackerUtils
{
    [Obsolete("Removed due to slow performance")]
    public static void EnableTracker()
    {
    }

    [Obsolete("Removed due to slow performance")]
    public static void DisableTracker()
    {
    }
}
