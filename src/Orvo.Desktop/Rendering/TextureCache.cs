using Orvo.Platform.Imaging;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The GPU copies of the app's textures. A texture is uploaded the first time it is drawn and again
/// whenever its <see cref="Texture.Version"/> moves (in place when its size is unchanged, as video frames
/// are); its GPU copy is freed once it is released or has not been drawn for <see cref="UnusedFrames"/>
/// frames, and made again if it is drawn later.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly List<Entry> _entries = [];

    public int UnusedFrames { get; init; } = 120;

    public int Count => _entries.Count;

    /// <summary>The GPU texture to draw <paramref name="texture"/> with, or null when there is nothing to draw.</summary>
    public unsafe Texture2D? Get(Texture texture, long frame)
    {
        if (texture.IsReleased) return null;
        if (texture.HostHandle is not Entry entry || entry.Owner != texture)
        {
            entry = new Entry(texture);
            texture.HostHandle = entry;
            _entries.Add(entry);
        }

        if (entry.Version != texture.Version || !entry.Loaded)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                if (entry.Loaded && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
                {
                    Raylib.UpdateTexture(entry.Gpu, pixels);
                }
                else
                {
                    if (entry.Loaded) Raylib.UnloadTexture(entry.Gpu);
                    var image = new Image
                    {
                        Data = pixels,
                        Width = texture.Width,
                        Height = texture.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    entry.Gpu = Raylib.LoadTextureFromImage(image);
                    entry.Loaded = entry.Gpu.Id != 0;
                    if (entry.Loaded && texture.UseMipmaps)
                    {
                        Raylib.GenTextureMipmaps(ref entry.Gpu);
                        Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Trilinear);
                    }
                    else if (entry.Loaded)
                    {
                        Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
                    }
                }
            }

            entry.Version = texture.Version;
        }

        entry.LastDrawn = frame;
        return entry.Loaded ? entry.Gpu : null;
    }

    /// <summary>Frees the GPU copies nobody needs any more; call once a frame after drawing.</summary>
    public void Collect(long frame)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (!entry.Owner.IsReleased && frame - entry.LastDrawn <= UnusedFrames) continue;
            Free(entry);
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries) Free(entry);
        _entries.Clear();
    }

    private static void Free(Entry entry)
    {
        if (entry.Loaded) Raylib.UnloadTexture(entry.Gpu);
        entry.Loaded = false;
        if (entry.Owner.HostHandle == entry) entry.Owner.HostHandle = null;
    }

    private sealed class Entry(Texture owner)
    {
        public Texture Owner { get; } = owner;
        public Texture2D Gpu;
        public bool Loaded;
        public int Version = -1;
        public long LastDrawn;
    }
}
