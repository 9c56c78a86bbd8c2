namespace Orvo.Desktop.Rendering;

/// <summary>Where a rendered line lies in its page: pixels from the page's top-left corner, and the shelf it sits in.</summary>
internal readonly record struct TextSlot(int X, int Y, int Width, int Height, int Shelf);
