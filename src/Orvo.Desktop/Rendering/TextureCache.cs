using Orvo.Platform.Imaging;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The GPU copies of the app's textures. A texture is uploaded the first time it is drawn and again
/// whenever its <see cref="Texture.Version"/> moves (in place when its size is unchanged, as video frames
/// are); its GPU copy is freed once it is released or has not been drawn for <see cref="UnusedFrames"/>
/// frames, and made again if it is drawn later.
/// <para>
/// A large new picture goes up in bands of rows, at most <see cref="UploadBytesPerFrame"/> a frame, so that
/// no frame waits for all of it; it is drawn once complete. A texture that asks for mipmaps (a gallery photo)
/// has its smaller levels averaged on a worker thread, since the driver's own mipmap pass would hold the
/// frame for tens of milliseconds, and its levels go up band by band in the same way.
/// </para>
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly List<Entry> _entries = [];
    private long _budgetFrame = -1;
    private long _uploadedThisFrame;

    public int UnusedFrames { get; init; } = 120;

    /// <summary>How many bytes of new pictures go to the GPU per frame; a smaller new picture goes in one piece.</summary>
    public int UploadBytesPerFrame { get; init; } = 8 * 1024 * 1024;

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
        if (entry.Version != texture.Version)
        {
            if (entry.Loaded && entry.Pending is null && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height && entry.Gpu.Mipmaps == 1)
            {
                fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(entry.Gpu, pixels);
                entry.Version = texture.Version;
            }
            else
            {
                Start(entry);
            }
        }

        if (entry.Averaging is { IsCompleted: true }) Allocate(entry);
        if (entry.Pending is not null) UploadBands(entry, frame);
        return IsReady(entry) ? entry.Gpu : null;
    }

    /// <summary>Whether <paramref name="texture"/> is on the GPU, all of it, as last changed.</summary>
    public bool IsReady(Texture texture) => texture.HostHandle is Entry entry && entry.Owner == texture && IsReady(entry);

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

    private static bool IsReady(Entry entry) =>
        entry.Loaded && entry.Pending is null && entry.Averaging is null && entry.Version == entry.Owner.Version;

    /// <summary>A new version to upload: its levels now, or once a worker has averaged them.</summary>
    private static void Start(Entry entry)
    {
        var texture = entry.Owner;
        entry.Version = texture.Version;
        var (pixels, width, height) = (texture.Pixels, texture.Width, texture.Height);
        if (texture.UseMipmaps)
        {
            entry.Averaging = Task.Run(() => MipChain.Build(pixels, width, height));
            return;
        }

        entry.Averaging = Task.FromResult<List<TextureLevel>>([new TextureLevel(pixels, width, height)]);
        Allocate(entry);
    }

    /// <summary>An empty GPU texture with room for every level; the levels' rows follow band by band.</summary>
    private static unsafe void Allocate(Entry entry)
    {
        var task = entry.Averaging!;
        entry.Averaging = null;
        var texture = entry.Owner;
        // Averaging failed: drawn without mipmaps rather than not at all.
        List<TextureLevel> levels = task.IsCompletedSuccessfully ? task.Result : [new TextureLevel(texture.Pixels, texture.Width, texture.Height)];
        if (entry.Loaded) Raylib.UnloadTexture(entry.Gpu);
        var id = Rlgl.LoadTexture(null, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, levels.Count);
        entry.Gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = levels.Count, Format = PixelFormat.UncompressedR8G8B8A8 };
        entry.Loaded = id != 0;
        entry.Pending = entry.Loaded ? levels : null;
        entry.Level = 0;
        entry.NextRow = 0;
    }

    private unsafe void UploadBands(Entry entry, long frame)
    {
        if (_budgetFrame != frame)
        {
            _budgetFrame = frame;
            _uploadedThisFrame = 0;
        }

        var levels = entry.Pending!;
        // A picture that fits the budget goes in one piece, even past it: small ones never wait a frame.
        var whole = levels.Sum(l => (long)l.Pixels.Length) <= UploadBytesPerFrame && entry.Level == 0 && entry.NextRow == 0;
        while (entry.Level < levels.Count)
        {
            var level = levels[entry.Level];
            var rowBytes = level.Width * 4;
            var rows = level.Height - entry.NextRow;
            if (!whole) rows = (int)Math.Min(rows, Math.Max(0, (UploadBytesPerFrame - _uploadedThisFrame) / rowBytes));
            if (rows == 0) return;
            fixed (byte* pixels = level.Pixels)
            {
                var start = pixels + (long)entry.NextRow * rowBytes;
                if (entry.Level > 0 && !OpenGl.WriteRows(entry.Gpu.Id, entry.Level, entry.NextRow, level.Width, rows, start))
                {
                    // No way to fill the smaller levels here: drawn from the full picture only.
                    levels.RemoveRange(1, levels.Count - 1);
                    break;
                }

                if (entry.Level == 0) Rlgl.UpdateTexture(entry.Gpu.Id, 0, entry.NextRow, level.Width, rows, PixelFormat.UncompressedR8G8B8A8, start);
            }

            entry.NextRow += rows;
            _uploadedThisFrame += (long)rows * rowBytes;
            if (entry.NextRow < level.Height) return;
            entry.Level++;
            entry.NextRow = 0;
        }

        entry.Pending = null;
        Raylib.SetTextureFilter(entry.Gpu, levels.Count > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    private static void Free(Entry entry)
    {
        if (entry.Loaded) Raylib.UnloadTexture(entry.Gpu);
        entry.Loaded = false;
        entry.Pending = null;
        if (entry.Owner.HostHandle == entry) entry.Owner.HostHandle = null;
    }

    private sealed class Entry(Texture owner)
    {
        public Texture Owner { get; } = owner;
        public Texture2D Gpu;
        public bool Loaded;
        public int Version = -1;
        public long LastDrawn;

        /// <summary>The levels a worker is averaging for <see cref="Version"/>.</summary>
        public Task<List<TextureLevel>>? Averaging;

        /// <summary>The levels still going up, from <see cref="Level"/> and <see cref="NextRow"/> on.</summary>
        public List<TextureLevel>? Pending;
        public int Level;
        public int NextRow;
    }
}
