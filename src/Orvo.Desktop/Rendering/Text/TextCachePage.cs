using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// One texture of rendered text lines, packed in shelves: rows of slots of about one height, filled left to
/// right. A shelf whose slots are all freed starts again from its left end (the topmost one gives its rows
/// back). Drawn into as a framebuffer, so its rows are stored bottom-up: row r from the top is sampled at
/// t = 1 - r / height. A small block of opaque white in the top-left corner lets plain colour quads use the
/// page's texture between the text lines drawn from it, so the batch stays unbroken.
/// </summary>
internal sealed class TextCachePage : IDisposable
{
    public const int Width = 1024;
    public const int Height = 512;

    /// <summary>Rows at the top kept for the white block.</summary>
    private const int SolidRows = 4;

    /// <summary>Empty rows and columns kept between slots.</summary>
    private const int Gap = 1;

    /// <summary>Uncovered pixels: white, fully transparent, so that a tint multiplies only the coverage.</summary>
    public static readonly Color Clear = new(255, 255, 255, 0);

    private readonly List<Shelf> _shelves = [];
    private readonly ColourFramebuffer _target;
    private int _top = SolidRows + Gap;
    private bool _disposed;

    private TextCachePage(ColourFramebuffer target) => _target = target;

    public uint TextureId => _target.Texture;

    /// <summary>The slots in use.</summary>
    public int Live { get; private set; }

    /// <summary>Texture coordinates of an opaque white texel.</summary>
    public static (float U, float T) SolidUv => (SolidRows / 2f / Width, 1 - SolidRows / 2f / Height);

    /// <summary>The framebuffer to draw into.</summary>
    public RenderTexture2D Target => _target.Target;

    /// <summary>A cleared page, or null where the driver cannot make one; may be called while another page is drawn into.</summary>
    public static TextCachePage? Create()
    {
        if (ColourFramebuffer.Create(Width, Height) is not { } target) return null;
        // Sampled only at texel centres and drawn one texel to a pixel, so nearest sampling is exact.
        Raylib.SetTextureFilter(target.ColourTexture, TextureFilter.Point);
        var previous = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.ClearColor(Clear.R, Clear.G, Clear.B, Clear.A);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, Height - SolidRows, SolidRows, SolidRows);   // framebuffer rows count from the bottom
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        Rlgl.EnableFramebuffer(previous);
        return new TextCachePage(target);
    }

    /// <summary>Whether a line of this size fits into an empty page.</summary>
    public static bool Fits(int width, int height) => width + Gap <= Width && height + Gap <= Height - SolidRows - Gap;

    /// <summary>Finds room for a <paramref name="width"/> × <paramref name="height"/> line; false when the page is full.</summary>
    public bool TryAllocate(int width, int height, out TextSlot slot)
    {
        slot = default;
        if (!Fits(width, height)) return false;
        var shelf = FindShelf(width, height);
        if (shelf is null)
        {
            if (_top + height + Gap > Height) return false;
            shelf = new Shelf(_top, height + Gap);
            _shelves.Add(shelf);
            _top += shelf.Height;
        }

        slot = new TextSlot(shelf.Cursor, shelf.Y, width, height, _shelves.IndexOf(shelf));
        shelf.Cursor += width + Gap;
        shelf.Live++;
        Live++;
        return true;
    }

    /// <summary>Gives a slot back; its pixels are cleared when the space is used again.</summary>
    public void Free(TextSlot slot)
    {
        var shelf = _shelves[slot.Shelf];
        shelf.Live--;
        Live--;
        if (shelf.Live > 0) return;
        shelf.Cursor = 0;
        while (_shelves.Count > 0 && _shelves[^1].Live == 0)
        {
            _top = _shelves[^1].Y;
            _shelves.RemoveAt(_shelves.Count - 1);
        }
    }

    /// <summary>A shelf about as high as the line (at most a quarter higher) with room left at its end.</summary>
    private Shelf? FindShelf(int width, int height)
    {
        foreach (var shelf in _shelves)
            if (shelf.Height >= height + Gap && shelf.Height <= height + Gap + Math.Max(2, height / 4) && shelf.Cursor + width + Gap <= Width)
                return shelf;
        return null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _target.Unload();
    }

    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;

        public int Height { get; } = height;

        public int Cursor { get; set; }

        public int Live { get; set; }
    }
}
