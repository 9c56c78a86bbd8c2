using Orvo.Platform.UI;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The UI font's advances, read once from the TTF at a reference size (on the CPU, no window needed) and
/// scaled to the size asked for. Text views lay out their lines with these, the renderer draws with the
/// same font, so wrapping and alignment match what appears on screen.
/// </summary>
public sealed class FontMetrics : ITextMeasurer
{
    /// <summary>The distance between lines, in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    private const int ReferenceSize = 64;

    private readonly Dictionary<int, float> _advances = [];
    private readonly float _fallback;

    public FontMetrics(string? path = null)
    {
        path ??= FontLibrary.DefaultPath;
        if (!File.Exists(path))
            throw new FileNotFoundException("The UI font is missing; it ships in Assets/Fonts next to the program.", path);
        ReadAdvances(File.ReadAllBytes(path), path);
        _fallback = _advances.TryGetValue('?', out var question) ? question : ReferenceSize * 0.5f;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = NextCodepoint(text, ref i);
            width += _advances.TryGetValue(codepoint, out var advance) ? advance : _fallback;
        }

        return width * (fontSize / ReferenceSize);
    }

    public float LineHeight(float fontSize) => LineSpacing * fontSize;

    /// <summary>The codepoint at <paramref name="i"/>; a surrogate pair counts as one and leaves <paramref name="i"/> on its second half.</summary>
    internal static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        int codepoint = text[i];
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            codepoint = char.ConvertToUtf32(text[i], text[++i]);
        return codepoint;
    }

    private unsafe void ReadAdvances(byte[] file, string path)
    {
        var codepoints = FontLibrary.CodepointsCovered.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, ReferenceSize, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs is null) throw new InvalidDataException($"'{path}' could not be read as a TrueType font.");
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                // raylib advances by the glyph's image width when the font gives no advance.
                _advances[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width;
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
