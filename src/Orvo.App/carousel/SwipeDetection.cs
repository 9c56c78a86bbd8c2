using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI.Events;

namespace Orvo.App.Carousel;

/// <summary>
/// Turns a short drag on its node into one of four swipe directions and fires the bindings of that
/// direction. A drag counts when it lasts longer than <see cref="minTime"/> and shorter than
/// <see cref="maxTime"/>; beyond the platform's drag threshold there is no distance limit.
/// </summary>
public sealed partial class SwipeDetection : Component, IBeginDragHandler, IEndDragHandler
{
    public readonly List<Entry> swipeEvents = [];

    public float minTime = 0.1f;
    public float maxTime = 0.5f;

    private double _startTime;
    private Vector2 _startPos;
    private Swipe _swipeDirection;

    /// <summary>The direction being reported; <see cref="Swipe.None"/> except while a swipe's bindings run.</summary>
    public Swipe SwipeDirection => _swipeDirection;

    public float SwipeTime { get; private set; }

    public float SwipeDistance { get; private set; }

    /// <summary>Binds <paramref name="callback"/> to swipes in <paramref name="direction"/>.</summary>
    public void Bind(Swipe direction, Action callback)
    {
        var entry = new Entry(direction);
        entry.callback.Add(callback);
        swipeEvents.Add(entry);
    }

    protected override void Awake() => Log.Info("Created", Node);

    public void OnBeginDrag(PointerEvent pointer)
    {
        if (pointer.Button != PointerButton.Primary) return;
        _startTime = Time.Time;
        _startPos = pointer.Position;
    }

    public void OnEndDrag(PointerEvent pointer)
    {
        if (pointer.Button != PointerButton.Primary) return;
        SwipeTime = (float)(Time.Time - _startTime);
        var d = pointer.Position - _startPos;
        SwipeDistance = d.Length();
        if (minTime < SwipeTime && SwipeTime < maxTime) SwipeTo(d);
        else _swipeDirection = Swipe.None;
    }

    private void SwipeTo(Vector2 d)
    {
        var direction = MathF.Abs(d.X) < MathF.Abs(d.Y)
            ? d.Y > 0 ? Swipe.Up : Swipe.Down
            : d.X > 0 ? Swipe.Right : d.X < 0 ? Swipe.Left : Swipe.None;
        if (direction == Swipe.None) return;
        _swipeDirection = direction;
        try
        {
            Execute(direction);
        }
        finally
        {
            _swipeDirection = Swipe.None;
        }
    }

    private void Execute(Swipe id)
    {
        foreach (var entry in swipeEvents.ToArray())
        {
            if (entry.eventID != id) continue;
            foreach (var callback in entry.callback.ToArray()) callback();
        }
    }
}
