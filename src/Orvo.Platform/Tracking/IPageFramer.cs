namespace Orvo.Platform.Tracking;

/// <summary>
/// A tracker whose camera the app can point at a printed page: the desktop's virtual camera over its desk.
/// A phone's camera is held by the reader, so its tracker has no such part.
/// </summary>
public interface IPageFramer
{
    /// <summary>Moves the camera to show the page of <paramref name="targetId"/>; false when there is no such page.</summary>
    bool FramePage(string targetId);
}
