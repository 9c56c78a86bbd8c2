using Orvo.Platform.Core;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// Lines of upright screen text rendered once into textures and drawn again as one quad each, so that a
/// screen of text costs a few hundred vertices instead of four for every glyph whenever it is redrawn.
/// A line is kept per node, text and font size; its colour is applied when it is drawn, so a fade or a
/// colour change renders nothing again. A line is rendered into the cache the second frame running it is
/// drawn: text that changes every frame (a zoom, a running counter) would only cost a render each frame. Memory stays bounded: at most <see cref="MaxPages"/> pages (two
/// megabytes each); a node's line that it no longer draws while it draws others (its text changed) is
/// freed at the end of that frame, any line not drawn for <see cref="UnusedFrames"/> frames too, and a
/// page left empty is given back. A line that finds no room is drawn glyph by glyph, as before.
/// </summary>
public sealed class TextCache : IDisposable
{
    /// <summary>Pages at most: 16 MB of texture, room for several thousand lines of body text.</summary>
    public const int MaxPages = 8;

    /// <summary>Frames a line may go undrawn before it is freed (four seconds at 30 frames a second).</summary>
    public const int UnusedFrames = 120;

    private readonly Dictionary<Key, CachedText> _texts = [];
    private readonly Dictionary<Node, TextSourceMark> _sources = [];
    private readonly List<TextCachePage> _pages = [];
    private readonly List<CachedText> _unused = [];
    private HashSet<Key> _seen = [];
    private HashSet<Key> _seenBefore = [];
    private long _drawnFrame = -1;

    /// <summary>Off: every line is drawn glyph by glyph (to compare with, and a way out should a driver misdraw).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The lines held now.</summary>
    public int Count => _texts.Count;

    /// <summary>The pages (textures) held now.</summary>
    public int PageCount => _pages.Count;

    /// <summary>What a line is rendered from: its node, its characters and its font size in pixels.</summary>
    public readonly record struct Key(Node? Source, string Text, float FontSize);

    internal CachedText? Find(in Key key) => _texts.GetValueOrDefault(key);

    /// <summary>Whether a line not held was drawn in the last frame drawn too, so that it pays to render it; notes it for the next.</summary>
    internal bool DrawnBefore(in Key key, long frame)
    {
        _drawnFrame = frame;
        if (key.Source is { } source && _sources.TryGetValue(source, out var mark)) mark.LastDrawn = frame;   // its node draws another line now
        _seen.Add(key);
        return _seenBefore.Contains(key);
    }

    /// <summary>
    /// Room for a line whose glyphs cover <paramref name="width"/> × <paramref name="height"/> pixels from
    /// (<paramref name="offsetX"/>, <paramref name="offsetY"/>) of its origin; null when there is none (the
    /// line is then drawn directly). The caller renders the glyphs and marks the line rendered.
    /// </summary>
    internal CachedText? Add(in Key key, int offsetX, int offsetY, int width, int height)
    {
        if (!Enabled || width <= 0 || height <= 0 || !TextCachePage.Fits(width, height)) return null;
        var page = Allocate(width, height, out var slot);
        if (page is null) return null;
        var text = new CachedText(key, page, slot, offsetX, offsetY, MarkOf(key.Source));
        _texts[key] = text;
        return text;
    }

    internal void MarkDrawn(CachedText text, long frame)
    {
        text.LastDrawn = frame;
        text.Mark.LastDrawn = frame;
        _drawnFrame = frame;
    }

    /// <summary>Frees lines whose node drew without them this frame and lines not drawn for a while; call once a frame after drawing.</summary>
    public void Collect(long frame)
    {
        if (_drawnFrame == frame)
        {
            (_seenBefore, _seen) = (_seen, _seenBefore);
            _seen.Clear();
        }

        if (_texts.Count == 0) return;
        _unused.Clear();
        foreach (var text in _texts.Values)
        {
            if (text.LastDrawn == frame) continue;
            if (text.Mark.LastDrawn == frame || frame - text.LastDrawn > UnusedFrames || !Enabled) _unused.Add(text);
        }

        foreach (var text in _unused) Free(text);
        for (var i = _pages.Count - 1; i >= 0; i--)
        {
            if (_pages[i].Live > 0) continue;
            _pages[i].Dispose();
            _pages.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
        _texts.Clear();
        _sources.Clear();
        _seen.Clear();
        _seenBefore.Clear();
    }

    private TextCachePage? Allocate(int width, int height, out TextSlot slot)
    {
        foreach (var page in _pages)
            if (page.TryAllocate(width, height, out slot)) return page;

        slot = default;
        if (_pages.Count >= MaxPages || TextCachePage.Create() is not { } added) return null;
        _pages.Add(added);
        return added.TryAllocate(width, height, out slot) ? added : null;
    }

    private void Free(CachedText text)
    {
        _texts.Remove(text.Key);
        text.Page.Free(text.Slot);
        if (text.Key.Source is { } source && --text.Mark.Lines == 0) _sources.Remove(source);
    }

    private TextSourceMark MarkOf(Node? source)
    {
        var mark = source is null ? new TextSourceMark() : _sources.TryGetValue(source, out var known) ? known : _sources[source] = new TextSourceMark();
        mark.Lines++;
        return mark;
    }
}
