using System.Numerics;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The UI font (DejaVu Sans, shipped in Assets/Fonts) rasterised once per pixel size it is asked for, so
/// text is drawn at its own size instead of a scaled, blurred one. Covers Latin-1 (German umlauts and ß),
/// Latin Extended-A, the euro sign and common typographic punctuation.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string FontFile = "DejaVuSans.ttf";
    public const int MinimumSize = 6;
    public const int MaximumSize = 160;

    /// <summary>Spacing raylib adds between glyphs, in pixels; zero keeps the font's own advances.</summary>
    public const float Spacing = 0;

    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<int, FontAtlas> _fonts = [];
    private bool _disposed;

    public FontLibrary(string? path = null) => FontPath = path ?? DefaultPath;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", FontFile);

    public string FontPath { get; }

    /// <summary>The font rasterised at <paramref name="pixelSize"/>, rounded and clamped to the supported range.</summary>
    public Font Get(float pixelSize) => GetAtlas(pixelSize).Font;

    /// <summary>As <see cref="Get"/>, with the glyph positions the renderer lays out text with.</summary>
    public FontAtlas GetAtlas(float pixelSize)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var size = RoundSize(pixelSize);
        if (_fonts.TryGetValue(size, out var atlas)) return atlas;
        if (!File.Exists(FontPath))
            throw new FileNotFoundException($"The UI font is missing; it ships in Assets/Fonts next to the program.", FontPath);

        var font = Raylib.LoadFontEx(FontPath, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount != Codepoints.Length)
            throw new InvalidDataException($"'{FontPath}' could not be read as a TrueType font.");

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        atlas = new FontAtlas(font, size);
        _fonts[size] = atlas;
        return atlas;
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
        foreach (var atlas in _fonts.Values) Raylib.UnloadFont(atlas.Font);
        _fonts.Clear();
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
