using Orvo.Platform.Imaging;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The GPU copies of the app's textures. A texture is uploaded the first time it is drawn and again
/// whenever its <see cref="Texture.Version"/> moves (in place when its size is unchanged, as video frames
/// are); its GPU copy is freed once it is released or has not been drawn for <see cref="UnusedFrames"/>
/// frames, and made again if it is drawn later.
/// <para>
/// A large new picture (a gallery photo) goes up in bands of rows, at most <see cref="UploadBytesPerFrame"/>
/// a frame, so that no frame waits for all of it; it is drawn once complete. Textures that ask for mipmaps
/// get them once their last band is up, and are drawn through them.
/// </para>
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly List<Entry> _entries = [];
    private long _budgetFrame = -1;
    private long _uploadedThisFrame;

    public int UnusedFrames { get; init; } = 120;

    /// <summary>How many bytes of new pictures go to the GPU per frame; a smaller new picture goes in one piece.</summary>
    public int UploadBytesPerFrame { get; init; } = 4 * 1024 * 1024;

    public int Count => _entries.Count;

    /// <summary>The GPU texture to draw <paramref name="texture"/> with, or null when there is nothing to draw (yet).</summary>
    public unsafe Texture2D? Get(Texture texture, long frame)
    {
        if (texture.IsReleased) return null;
        if (texture.HostHandle is not Entry entry || entry.Owner != texture)
        {
            entry = new Entry(texture);
            texture.HostHandle = entry;
            _entries.Add(entry);
        }

        entry.LastDrawn = frame;
        if (entry.Version != texture.Version || !entry.Loaded)
        {
            if (entry.Loaded && !entry.Uploading && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height && entry.Gpu.Mipmaps == 1)
            {
                fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(entry.Gpu, pixels);
                entry.Version = texture.Version;
            }
            else
            {
                Allocate(entry);
            }
        }

        if (entry.Uploading) UploadBands(entry, frame);
        return entry.Loaded && !entry.Uploading ? entry.Gpu : null;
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

    /// <summary>A GPU texture of the picture's size, empty; its rows follow band by band.</summary>
    private static unsafe void Allocate(Entry entry)
    {
        var texture = entry.Owner;
        if (entry.Loaded) Raylib.UnloadTexture(entry.Gpu);
        var id = Rlgl.LoadTexture(null, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        entry.Gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        entry.Loaded = id != 0;
        entry.Uploading = entry.Loaded;
        entry.NextRow = 0;
        entry.Version = texture.Version;
    }

    private unsafe void UploadBands(Entry entry, long frame)
    {
        if (_budgetFrame != frame)
        {
            _budgetFrame = frame;
            _uploadedThisFrame = 0;
        }

        var texture = entry.Owner;
        var rowBytes = texture.Width * 4;
        // A picture that fits the budget goes in one piece, even past it: small ones never wait a frame.
        var rows = texture.Height - entry.NextRow;
        if ((long)rows * rowBytes > UploadBytesPerFrame)
        {
            rows = (int)Math.Max(0, (UploadBytesPerFrame - _uploadedThisFrame) / rowBytes);
            if (rows == 0) return;
        }

        fixed (byte* pixels = texture.Pixels)
            Rlgl.UpdateTexture(entry.Gpu.Id, 0, entry.NextRow, texture.Width, rows, PixelFormat.UncompressedR8G8B8A8, pixels + (long)entry.NextRow * rowBytes);
        entry.NextRow += rows;
        _uploadedThisFrame += (long)rows * rowBytes;
        if (entry.NextRow < texture.Height) return;

        entry.Uploading = false;
        if (texture.UseMipmaps)
        {
            Raylib.GenTextureMipmaps(ref entry.Gpu);
            Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
        }
    }

    private static void Free(Entry entry)
    {
        if (entry.Loaded) Raylib.UnloadTexture(entry.Gpu);
        entry.Loaded = false;
        entry.Uploading = false;
        if (entry.Owner.HostHandle == entry) entry.Owner.HostHandle = null;
    }

    private sealed class Entry(Texture owner)
    {
        public Texture Owner { get; } = owner;
        public Texture2D Gpu;
        public bool Loaded;
        public bool Uploading;
        public int NextRow;
        public int Version = -1;
        public long LastDrawn;
    }
}
