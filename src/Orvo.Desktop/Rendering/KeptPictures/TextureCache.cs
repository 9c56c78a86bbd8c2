using Orvo.Desktop.Host;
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
/// frame for tens of milliseconds; one larger than <see cref="TileSize"/> is also cut into tiles there, each
/// its own GPU texture, because making one GPU texture of a whole 12-megapixel photo holds a frame as long.
/// </para>
/// <para>
/// A texture that frees its pixels on upload (<see cref="Texture.FreesPixelsOnUpload"/>) lives on the GPU only
/// from then on: its GPU copy is kept, drawn or not, until the texture is released.
/// </para>
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly List<Entry> _entries = [];
    private List<Texture>? _noting;
    private long _budgetFrame = -1;
    private long _uploadedThisFrame;
    private long _letGo;

    public int UnusedFrames { get; init; } = 120;

    /// <summary>How many bytes of new pictures go to the GPU per frame; a smaller new picture goes in one piece.</summary>
    public int UploadBytesPerFrame { get; init; } = 8 * 1024 * 1024;

    /// <summary>The longest side of one GPU texture of a mipmapped picture.</summary>
    public int TileSize { get; init; } = 1024;

    /// <summary>How many bytes of pixels let go after upload (<see cref="Texture.FreesPixelsOnUpload"/>) are worth giving back to the system.</summary>
    public int CollectAfterBytes { get; init; } = 8 * 1024 * 1024;

    public int Count => _entries.Count;

    /// <summary>
    /// The GPU texture to draw <paramref name="texture"/> with, or null when there is nothing to draw (yet);
    /// for a picture in tiles, the first tile: draw those through <see cref="GetTiles"/>.
    /// </summary>
    public Texture2D? Get(Texture texture, long frame) => GetTiles(texture, frame) is [var first, ..] ? first.Gpu : null;

    /// <summary>The tiles to draw <paramref name="texture"/> with (one for most textures), or null when there is nothing to draw (yet).</summary>
    public unsafe IReadOnlyList<TextureTile>? GetTiles(Texture texture, long frame)
    {
        if (texture.IsReleased) return null;
        if (texture.HostHandle is not Entry entry || entry.Owner != texture)
        {
            entry = new Entry(texture);
            texture.HostHandle = entry;
            _entries.Add(entry);
        }

        entry.LastDrawn = frame;
        _noting?.Add(texture);
        if (entry.Version != texture.Version)
        {
            // Its pixels went after upload: there is nothing new to upload, the picture stays as it is.
            if (!texture.HasPixels) entry.Version = texture.Version;
            else if (entry.IsSingleLevel && IsComplete(entry) && entry.Tiles[0].Gpu.Width == texture.Width && entry.Tiles[0].Gpu.Height == texture.Height)
            {
                fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(entry.Tiles[0].Gpu, pixels);
                entry.Version = texture.Version;
            }
            else
            {
                Start(entry);
            }
        }

        if (entry.Averaging is { IsCompleted: true }) TakePlans(entry);
        // Pictures that let their pixels go wait for the next frame once enough did: a desk of many pages
        // goes up a few at a time, its garbage given back in between, rather than all of it piling up first.
        if (entry.Averaging is null && !(texture.FreesPixelsOnUpload && _letGo >= CollectAfterBytes)) Upload(entry, frame);
        return IsReady(entry) ? entry.Drawn : null;
    }

    /// <summary>Notes every texture drawn from now on in <paramref name="drawn"/>, until <see cref="StopNoting"/>:
    /// a picture painted from them (the backdrop's) keeps them with <see cref="KeepDrawn"/>.</summary>
    public void NoteDrawn(List<Texture> drawn) => _noting = drawn;

    public void StopNoting() => _noting = null;

    /// <summary>Counts <paramref name="textures"/> as drawn in <paramref name="frame"/>: they are shown through a
    /// picture painted from them, and would otherwise be freed and uploaded again the moment it goes.</summary>
    public void KeepDrawn(IReadOnlyList<Texture> textures, long frame)
    {
        foreach (var texture in textures)
            if (texture.HostHandle is Entry entry && entry.Owner == texture) entry.LastDrawn = frame;
    }

    /// <summary>Whether <paramref name="texture"/> is on the GPU, all of it, as last changed.</summary>
    public bool IsReady(Texture texture) => texture.HostHandle is Entry entry && entry.Owner == texture && IsReady(entry);

    /// <summary>Frees the GPU copies nobody needs any more; call once a frame after drawing.</summary>
    public void Collect(long frame)
    {
        // Pixels let go after upload lie as garbage on the large object heap, which an app that allocates
        // little (a still screen) would not collect for minutes: their memory goes back to the system now.
        if (_letGo >= CollectAfterBytes)
        {
            _letGo = 0;
            FreedMemory.Ask();
        }

        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            // A picture whose pixels went after upload could not be made again: it stays until released.
            if (!entry.Owner.IsReleased && (frame - entry.LastDrawn <= UnusedFrames || !entry.Owner.HasPixels)) continue;
            Free(entry);
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries) Free(entry);
        _entries.Clear();
    }

    private static bool IsReady(Entry entry) => IsComplete(entry) && entry.Version == entry.Owner.Version;

    /// <summary>Every tile of the version last started is up.</summary>
    private static bool IsComplete(Entry entry) => entry.Averaging is null && entry.Tiles.Count > 0 && entry.Tiles.TrueForAll(t => t.Done);

    /// <summary>A new version to upload: its tiles and levels now, or once a worker has averaged them.</summary>
    private void Start(Entry entry)
    {
        Free(entry, forget: false);
        var texture = entry.Owner;
        entry.Version = texture.Version;
        var (pixels, width, height, tileSize) = (texture.Pixels, texture.Width, texture.Height, TileSize);
        if (!texture.UseMipmaps)
        {
            entry.Averaging = Task.FromResult<List<TilePlan>>([new TilePlan(0, 0, width, height, [new TextureLevel(pixels, width, height)])]);
            TakePlans(entry);
            return;
        }

        entry.Averaging = Task.Run(() => TilePlan.Cut(pixels, width, height, tileSize));
    }

    private static void TakePlans(Entry entry)
    {
        var task = entry.Averaging!;
        entry.Averaging = null;
        var texture = entry.Owner;
        // Averaging failed: drawn without mipmaps rather than not at all.
        var plans = task.IsCompletedSuccessfully
            ? task.Result
            : [new TilePlan(0, 0, texture.Width, texture.Height, [new TextureLevel(texture.Pixels, texture.Width, texture.Height)])];
        entry.Tiles = [.. plans.Select(p => new Tile(p))];
    }

    /// <summary>Tile by tile: make its GPU texture, then its levels' rows, as far as this frame's budget goes.</summary>
    private unsafe void Upload(Entry entry, long frame)
    {
        if (_budgetFrame != frame)
        {
            _budgetFrame = frame;
            _uploadedThisFrame = 0;
        }

        var texture = entry.Owner;
        foreach (var tile in entry.Tiles)
        {
            if (tile.Done) continue;
            var levels = tile.Plan.Levels;
            var bytes = levels.Sum(l => (long)l.Pixels.Length);
            // Something that fits the budget goes in one piece, even past it: small pictures never wait a frame.
            var whole = bytes <= UploadBytesPerFrame && tile.Level == 0 && tile.NextRow == 0 && !tile.Loaded;
            if (!tile.Loaded)
            {
                if (!whole && _uploadedThisFrame + bytes > UploadBytesPerFrame && _uploadedThisFrame > 0) return;
                var id = Rlgl.LoadTexture(null, tile.Plan.Width, tile.Plan.Height, PixelFormat.UncompressedR8G8B8A8, levels.Count);
                if (id == 0) return;
                tile.Gpu = new Texture2D { Id = id, Width = tile.Plan.Width, Height = tile.Plan.Height, Mipmaps = levels.Count, Format = PixelFormat.UncompressedR8G8B8A8 };
                tile.Loaded = true;
                _uploadedThisFrame += bytes / 2;   // making room costs about half as much as filling it
            }

            while (tile.Level < levels.Count)
            {
                var level = levels[tile.Level];
                var rowBytes = level.Width * 4;
                var rows = level.Height - tile.NextRow;
                if (!whole) rows = (int)Math.Min(rows, Math.Max(0, (UploadBytesPerFrame - _uploadedThisFrame) / rowBytes));
                if (rows == 0) return;
                fixed (byte* pixels = level.Pixels)
                {
                    var start = pixels + (long)tile.NextRow * rowBytes;
                    if (tile.Level == 0) Rlgl.UpdateTexture(tile.Gpu.Id, 0, tile.NextRow, level.Width, rows, PixelFormat.UncompressedR8G8B8A8, start);
                    else if (!OpenGl.WriteRows(tile.Gpu.Id, tile.Level, tile.NextRow, level.Width, rows, start)) break;   // drawn from the full level only
                }

                tile.NextRow += rows;
                _uploadedThisFrame += (long)rows * rowBytes;
                if (tile.NextRow < level.Height) return;
                tile.Level++;
                tile.NextRow = 0;
            }

            tile.Done = true;
            var mipmapped = levels.Count > 1 && tile.Level >= levels.Count;
            if (!mipmapped) tile.Gpu.Mipmaps = 1;
            Raylib.SetTextureFilter(tile.Gpu, mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            // Neighbouring tiles meet edge to edge: no sampling across to the far side.
            if (entry.Tiles.Count > 1) Raylib.SetTextureWrap(tile.Gpu, TextureWrap.Clamp);
            tile.Plan = tile.Plan with { Levels = [] };   // the pixels are on the GPU now
            if (texture is { UseMipmaps: true, FreesPixelsOnUpload: true })
                _letGo += levels.Where(l => l.Pixels != texture.Pixels).Sum(l => (long)l.Pixels.Length);   // the worker's copies
            tile.Drawn = new TextureTile(tile.Gpu, (float)tile.X / texture.Width, (float)(tile.X + tile.Width) / texture.Width,
                (float)tile.Y / texture.Height, (float)(tile.Y + tile.Height) / texture.Height);
        }

        if (entry.Drawn.Count != entry.Tiles.Count) entry.Drawn = [.. entry.Tiles.Select(t => t.Drawn)];
        if (IsReady(entry) && texture is { FreesPixelsOnUpload: true, HasPixels: true })
        {
            _letGo += texture.Pixels.Length;
            texture.PixelsUploaded();
        }
    }

    /// <summary>Frees the entry's GPU textures; <paramref name="forget"/> also unties it from its texture, which a later draw uploads anew.</summary>
    private static void Free(Entry entry, bool forget = true)
    {
        foreach (var tile in entry.Tiles)
            if (tile.Loaded) Raylib.UnloadTexture(tile.Gpu);
        entry.Tiles = [];
        entry.Drawn = [];
        entry.Averaging = null;
        if (forget && entry.Owner.HostHandle == entry) entry.Owner.HostHandle = null;
    }

    private sealed class Entry(Texture owner)
    {
        public Texture Owner { get; } = owner;
        public int Version = -1;
        public long LastDrawn;

        /// <summary>The tiles a worker is cutting and averaging for <see cref="Version"/>.</summary>
        public Task<List<TilePlan>>? Averaging;

        public List<Tile> Tiles = [];

        /// <summary>What to draw, once every tile is up.</summary>
        public IReadOnlyList<TextureTile> Drawn = [];

        public bool IsSingleLevel => Tiles is [{ Plan.Levels.Count: <= 1, Gpu.Mipmaps: 1 }];
    }

    private sealed class Tile(TilePlan plan)
    {
        public TilePlan Plan = plan;
        public readonly int X = plan.X, Y = plan.Y, Width = plan.Width, Height = plan.Height;
        public Texture2D Gpu;
        public bool Loaded;
        public bool Done;
        public int Level;
        public int NextRow;
        public TextureTile Drawn;
    }
}
