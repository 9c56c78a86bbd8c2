using Orvo.Platform.Imaging;

namespace Orvo.App.Archive;

/// <summary>
/// The archive's decoded thumbnails by address, the most recently shown kept: a cell that scrolls back into
/// view shows its picture at once instead of downloading and decoding it again. An address that failed is
/// remembered as failed, so its notice shows once. The oldest picture beyond the capacity is released.
/// </summary>
public sealed class ThumbnailMemory(int capacity)
{
    private readonly Dictionary<string, LinkedListNode<(string Url, Texture? Texture)>> _byUrl = [];
    private readonly LinkedList<(string Url, Texture? Texture)> _recent = [];

    public int Count => _byUrl.Count;

    /// <summary>True when the address has been loaded or has failed; the texture is null for a failure.</summary>
    public bool TryGet(string url, out Texture? texture)
    {
        texture = null;
        if (!_byUrl.TryGetValue(url, out var entry)) return false;
        _recent.Remove(entry);
        _recent.AddFirst(entry);
        texture = entry.Value.Texture;
        return true;
    }

    public void Remember(string url, Texture? texture)
    {
        if (_byUrl.Remove(url, out var old)) _recent.Remove(old);
        _byUrl[url] = _recent.AddFirst((url, texture));
        while (_byUrl.Count > capacity && _recent.Last is { } oldest)
        {
            _recent.RemoveLast();
            _byUrl.Remove(oldest.Value.Url);
            oldest.Value.Texture?.Release();
        }
    }
}
