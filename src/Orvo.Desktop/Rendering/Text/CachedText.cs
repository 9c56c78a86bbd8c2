namespace Orvo.Desktop.Rendering;

/// <summary>
/// One line of text rendered once into a page of the text cache, as coverage in white: drawn again as one
/// quad, tinted with the line's colour. <see cref="OffsetX"/>, <see cref="OffsetY"/>: where the slot's
/// top-left corner lies from the line's (whole-pixel) origin, y down.
/// </summary>
internal sealed class CachedText(TextCache.Key key, TextCachePage page, TextSlot slot, int offsetX, int offsetY, TextSourceMark mark)
{
    public TextCache.Key Key { get; } = key;

    public TextCachePage Page { get; } = page;

    public TextSlot Slot { get; } = slot;

    public int OffsetX { get; } = offsetX;

    public int OffsetY { get; } = offsetY;

    /// <summary>The last frame it was drawn in.</summary>
    public long LastDrawn { get; set; }

    /// <summary>Shared by the lines of one node.</summary>
    public TextSourceMark Mark { get; } = mark;
}
