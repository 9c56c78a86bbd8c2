namespace Orvo.App.Carousel;

/// <summary>The direction of a swipe; <see cref="None"/> outside one.</summary>
public enum Swipe
{
    None = 0,
    Up = 1,
    Down = 2,
    Right = 3,
    Left = 4,
}
