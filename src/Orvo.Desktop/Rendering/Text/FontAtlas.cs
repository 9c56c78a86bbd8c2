using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The UI font rasterised at one pixel size: raylib's font, plus a managed copy of where each glyph sits
/// in the atlas texture, so the renderer can lay glyph quads into the batch itself (no string marshalling,
/// no per-glyph lookups in native code, any rotation). The atlas also holds a solid white block, which
/// lets plain colour quads use the same texture as the text around them and keeps the batch unbroken.
/// </summary>
public sealed class FontAtlas
{
    /// <summary>A full block: its middle is opaque white.</summary>
    internal const int SolidCodepoint = 0x2588;

    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly Glyph _fallback;

    internal unsafe FontAtlas(Font font, int size)
    {
        Font = font;
        Size = size;
        float width = font.Texture.Width, height = font.Texture.Height;
        var padding = font.GlyphPadding;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            _glyphs[info.Value] = new Glyph(
                (rec.X - padding) / width, (rec.Y - padding) / height,
                (rec.X + rec.Width + padding) / width, (rec.Y + rec.Height + padding) / height,
                info.OffsetX - padding, info.OffsetY - padding,
                rec.Width + 2 * padding, rec.Height + 2 * padding,
                info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
                Visible: info.Value != ' ' && info.Value != '\t' && rec.Width > 0);
        }

        _fallback = _glyphs.TryGetValue('?', out var question) ? question : default;
        if (_glyphs.TryGetValue(SolidCodepoint, out var block))
        {
            var u = (block.U0 + block.U1) / 2;
            var v = (block.V0 + block.V1) / 2;
            SolidUv = (u, v);
        }
    }

    public Font Font { get; }

    public int Size { get; }

    public uint TextureId => Font.Texture.Id;

    /// <summary>Texture coordinates of an opaque white texel, or null when the font has no full block.</summary>
    public (float U, float V)? SolidUv { get; }

    internal Glyph this[int codepoint] => _glyphs.TryGetValue(codepoint, out var glyph) ? glyph : _fallback;

    /// <summary>Where one glyph lies in the atlas (U, V as fractions, V down) and how it sits on the line (pixels).</summary>
    internal readonly record struct Glyph(
        float U0, float V0, float U1, float V1, float OffsetX, float OffsetY, float Width, float Height, float Advance, bool Visible);
}
