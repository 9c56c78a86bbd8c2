using System.Numerics;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The UI font (DejaVu Sans, shipped in Assets/Fonts) rasterised at a few sizes: every whole size up to
/// <see cref="ExactUpTo"/> pixels (small text needs its own hinting), then steps about an eighth apart.
/// Text between two steps is drawn from the next larger atlas, scaled down a little, so text whose size
/// animates (a pinch-zoomed caption, a scale-in) reuses the same few atlases instead of loading one per
/// pixel size. Atlases not drawn with for <see cref="UnusedFrames"/> frames are freed. Covers Latin-1
/// (German umlauts and ß), Latin Extended-A, the euro sign and common typographic punctuation.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string FontFile = "DejaVuSans.ttf";
    public const int MinimumSize = 6;
    public const int MaximumSize = 160;

    /// <summary>Spacing raylib adds between glyphs, in pixels; zero keeps the font's own advances.</summary>
    public const float Spacing = 0;

    /// <summary>Sizes up to this one get an atlas each; larger ones share the steps.</summary>
    public const int ExactUpTo = 16;

    /// <summary>Frames an atlas may go unused before it is freed (about ten seconds at 30 frames a second).</summary>
    public const int UnusedFrames = 300;

    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly int[] Steps = BuildSteps();
    private readonly Dictionary<int, (FontAtlas Atlas, long LastUsed)> _fonts = [];
    private long _frame;
    private bool _disposed;

    public FontLibrary(string? path = null) => FontPath = path ?? DefaultPath;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", FontFile);

    public string FontPath { get; }

    /// <summary>The atlases loaded now.</summary>
    public int Count => _fonts.Count;

    /// <summary>The font rasterised at the atlas size for <paramref name="pixelSize"/> (see <see cref="AtlasSize"/>); draw it at the size wanted.</summary>
    public Font Get(float pixelSize) => GetAtlas(pixelSize).Font;

    /// <summary>As <see cref="Get"/>, with the glyph positions the renderer lays out text with.</summary>
    public FontAtlas GetAtlas(float pixelSize)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var size = AtlasSize(pixelSize);
        if (_fonts.TryGetValue(size, out var known))
        {
            _fonts[size] = (known.Atlas, _frame);
            return known.Atlas;
        }
        if (!File.Exists(FontPath))
            throw new FileNotFoundException($"The UI font is missing; it ships in Assets/Fonts next to the program.", FontPath);

        var font = Raylib.LoadFontEx(FontPath, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount != Codepoints.Length)
            throw new InvalidDataException($"'{FontPath}' could not be read as a TrueType font.");

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var atlas = new FontAtlas(font, size);
        _fonts[size] = (atlas, _frame);
        return atlas;
    }

    /// <summary>Frees the atlases not used for a while; call once a frame after drawing.</summary>
    public void Collect(long frame)
    {
        _frame = frame;
        List<int>? unused = null;
        foreach (var (size, entry) in _fonts)
            if (frame - entry.LastUsed > UnusedFrames) (unused ??= []).Add(size);
        if (unused is null) return;
        foreach (var size in unused)
        {
            Raylib.UnloadFont(_fonts[size].Atlas.Font);
            _fonts.Remove(size);
        }
    }

    /// <summary>The atlas that serves <paramref name="pixelSize"/>: the whole size up to <see cref="ExactUpTo"/>, else the next step up.</summary>
    public static int AtlasSize(float pixelSize)
    {
        var size = RoundSize(pixelSize);
        if (size <= ExactUpTo) return size;
        var wanted = MathF.Min(pixelSize, MaximumSize);
        foreach (var step in Steps)
            if (step >= wanted - 0.01f) return step;
        return MaximumSize;
    }

    public Vector2 Measure(string text, float pixelSize) =>
        text.Length == 0 ? new Vector2(0, RoundSize(pixelSize)) : Raylib.MeasureTextEx(Get(pixelSize), text, RoundSize(pixelSize), Spacing);

    public static int RoundSize(float pixelSize) =>
        float.IsFinite(pixelSize) ? Math.Clamp((int)MathF.Round(pixelSize), MinimumSize, MaximumSize) : MinimumSize;

    public static bool Covers(int codepoint) => Array.BinarySearch(Codepoints, codepoint) >= 0;

    /// <summary>The characters the font is loaded with, in ascending order.</summary>
    public static ReadOnlySpan<int> CodepointsCovered => Codepoints;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var entry in _fonts.Values) Raylib.UnloadFont(entry.Atlas.Font);
        _fonts.Clear();
    }

    /// <summary>Whole sizes above <see cref="ExactUpTo"/>, each about an eighth larger than the one before, ending at the maximum.</summary>
    private static int[] BuildSteps()
    {
        var steps = new List<int>();
        for (var size = (float)ExactUpTo; size < MaximumSize;)
        {
            size = MathF.Max(size + 1, MathF.Round(size * 1.125f));
            steps.Add((int)MathF.Min(size, MaximumSize));
        }

        return [.. steps.Distinct()];
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);     // ASCII
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);    // Latin-1 supplement, Latin Extended-A
        for (var c = 0x2010; c <= 0x2026; c++) list.Add(c); // dashes, quotes, bullet, ellipsis
        list.AddRange([0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25CF]);
        list.Add(FontAtlas.SolidCodepoint);
        list.Sort();
        return [.. list];
    }
}
