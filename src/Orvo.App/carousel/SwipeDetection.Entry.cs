namespace Orvo.App.Carousel;

public sealed partial class SwipeDetection
{
    /// <summary>One binding: the callbacks that a swipe in <see cref="eventID"/>'s direction fires, in order.</summary>
    public sealed class Entry
    {
        public Entry(Swipe eventID) => this.eventID = eventID;

        public Swipe eventID;

        public readonly List<Action> callback = [];
    }
}
