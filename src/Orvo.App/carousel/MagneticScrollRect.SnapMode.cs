namespace Orvo.App.Carousel;

public sealed partial class MagneticScrollRect
{
    /// <summary>How the resting element is chosen when a drag ends.</summary>
    public enum SnapMode
    {
        /// <summary>Swipe gestures move one element on; the drag follows the finger damped by <see cref="swipeDelay"/>.</summary>
        Swipe = 0,

        /// <summary>The element nearest the viewport's centre.</summary>
        SnapToClosest = 1,

        /// <summary>The content stays where it was let go.</summary>
        Free = 2,
    }
}
