using System.Numerics;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Drawing;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// Draws the UI's draw list with raylib's batch: quads (plain, textured, video) as parallelograms, text
/// as glyph quads laid out here from the font atlas, clips as scissor rectangles. Overlay canvases are in
/// screen pixels with y up, turned here into the window's y-down pixels; world-space canvases are drawn in
/// their canvas's space inside the 3D view, under the canvas's world matrix.
/// <para>
/// The batch breaks (a GL draw call) whenever the texture changes, so plain quads borrow an opaque texel
/// of the font atlas or text page in use: a screen of panels and labels then goes out in a few draw calls.
/// </para>
/// <para>
/// Upright screen text is drawn from the text cache: each line is rendered once, glyph by glyph as
/// below, into a page of the cache at the same fraction of a pixel, then drawn as one quad whose texels
/// fall one on each pixel, so it shows the very pixels the glyphs would (same rounding, tint, alpha and
/// scissor). Turned, mirrored and world-space text is drawn glyph by glyph.
/// </para>
/// </summary>
public sealed class UiRenderer(FontLibrary fonts, TextureCache textures, TextCache texts, WindowClip clip)
{
    // Blend factors and equation (OpenGL's values) for rendering coverage into a text page.
    private const int GlZero = 0, GlOne = 1, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>World-space text is rasterised at this size and scaled, whatever the canvas's units are.</summary>
    private const int WorldTextPixels = 48;

    private bool _world;
    private bool _scissor;
    private bool _open;
    private uint _bound;
    private (uint Texture, float U, float T)? _solid;
    private float _windowHeight;
    private long _frame;
    private CachedText?[] _cached = [];
    private TextCachePage? _target;

    /// <summary>Draws an overlay canvas's commands; <paramref name="windowHeight"/> is the screen height in pixels.</summary>
    public void DrawOverlay(ReadOnlySpan<DrawCommand> commands, float windowHeight, long frame)
    {
        _world = false;
        _windowHeight = windowHeight;
        _frame = frame;
        CacheTexts(commands);
        _solid = FirstSolid(commands);
        var window = new Vector2(Raylib.GetScreenWidth(), windowHeight);
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            // A frame drawn in part leaves out what lies wholly outside its area (the scissor would drop it
            // anyway), but what it draws with stays in use: still shown, not to be freed.
            if (clip.Area is { } area && command.Kind is not (DrawCommandKind.PushClip or DrawCommandKind.PopClip)
                && !area.Overlaps(ChangedArea.OverlayReach(command, window)))
            {
                if (command.Texture is { } texture) textures.GetTiles(texture, frame);
                else if (command.Kind == DrawCommandKind.Text && _cached[i] is null) fonts.GetAtlas(command.FontSize);
                continue;
            }

            switch (command.Kind)
            {
                case DrawCommandKind.PushClip:
                    Scissor(ToWindow(command.Clip));
                    break;
                case DrawCommandKind.PopClip:
                    if (command.HasClip) Scissor(ToWindow(command.Clip));
                    else EndScissor();
                    break;
                case DrawCommandKind.Text when _cached[i] is { } cached:
                    DrawCached(in command, cached);
                    break;
                case DrawCommandKind.Text:
                    var atlas = fonts.GetAtlas(command.FontSize);
                    DrawText(in command, atlas, command.FontSize / atlas.Size);
                    break;
                default:
                    DrawQuad(in command);
                    break;
            }
        }

        EndBatch();
        EndScissor();
    }

    /// <summary>Draws a world-space canvas's commands; call between BeginMode3D and EndMode3D.</summary>
    public void DrawWorld(ReadOnlySpan<DrawCommand> commands, in Matrix4x4 canvasToWorld, Camera3D camera, Vector2 windowSize, long frame)
    {
        _world = true;
        _frame = frame;
        _solid = FirstSolid(commands);
        var toRaylib = WorldAxes.ToRaylib(canvasToWorld);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();   // the canvas's layers lie in one plane: later commands win, as on screen
        Rlgl.PushMatrix();
        // raylib multiplies column-vector matrices; System.Numerics matrices are row-vector ones.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(toRaylib));
        var worldAtlas = fonts.GetAtlas(WorldTextPixels);
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            switch (command.Kind)
            {
                case DrawCommandKind.PushClip:
                    Scissor(WorldClipOnScreen(command.Clip, toRaylib, camera, windowSize));
                    break;
                case DrawCommandKind.PopClip:
                    if (command.HasClip) Scissor(WorldClipOnScreen(command.Clip, toRaylib, camera, windowSize));
                    else EndScissor();
                    break;
                case DrawCommandKind.Text:
                    DrawText(in command, worldAtlas, command.FontSize / worldAtlas.Size);
                    break;
                default:
                    DrawQuad(in command);
                    break;
            }
        }

        EndBatch();
        EndScissor();
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The opaque texel of the first text's texture, so that quads before it need not break the batch.</summary>
    private (uint, float, float)? FirstSolid(ReadOnlySpan<DrawCommand> commands)
    {
        for (var i = 0; i < commands.Length; i++)
        {
            if (commands[i].Kind != DrawCommandKind.Text) continue;
            if (!_world && _cached[i] is { } cached) return SolidOf(cached.Page);
            return SolidOf(fonts.GetAtlas(_world ? WorldTextPixels : commands[i].FontSize));
        }

        return null;
    }

    private static (uint, float, float)? SolidOf(FontAtlas atlas) => atlas.SolidUv is var (u, v) ? (atlas.TextureId, u, v) : null;

    private static (uint, float, float) SolidOf(TextCachePage page) => (page.TextureId, TextCachePage.SolidUv.U, TextCachePage.SolidUv.T);

    /// <summary>
    /// Finds each upright text line of an overlay canvas in the cache, rendering the new ones into its
    /// pages first, before anything of the canvas is drawn (no clip of the canvas is set yet).
    /// </summary>
    private void CacheTexts(ReadOnlySpan<DrawCommand> commands)
    {
        if (_cached.Length < commands.Length) _cached = new CachedText?[Math.Max(commands.Length, _cached.Length * 2)];
        var rendered = false;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            _cached[i] = null;
            if (command.Kind != DrawCommandKind.Text || !texts.Enabled || string.IsNullOrEmpty(command.Text) || !IsUpright(command)) continue;
            var key = new TextCache.Key(command.Source, command.Text, command.FontSize);
            var cached = texts.Find(key);
            if (cached is null && texts.DrawnBefore(key, _frame))
            {
                // Pages are drawn whole, whatever part of the window this frame draws.
                if (!rendered) clip.Lift();
                rendered = true;
                cached = Render(key);
            }

            if (cached is null) continue;
            texts.MarkDrawn(cached, _frame);
            _cached[i] = cached;
        }

        if (_target is not null)
        {
            EndBatch();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            _target = null;
        }

        if (rendered) clip.Apply();
    }

    /// <summary>Text along the screen's x axis, top up: drawn on whole pixels, so the cache can show it.</summary>
    private static bool IsUpright(in DrawCommand command) => Directions(command) is { Along.X: 1, Along.Y: 0, Along.Z: 0, Down.X: 0, Down.Y: -1, Down.Z: 0 };

    /// <summary>Renders a line's glyphs into a free slot of the cache as white coverage; null when there is no room.</summary>
    private CachedText? Render(in TextCache.Key key)
    {
        var atlas = fonts.GetAtlas(key.FontSize);
        var scale = key.FontSize / atlas.Size;
        if (GlyphBounds(key.Text, atlas, scale) is not var (left, top, right, bottom)) return null;
        // A pixel of margin around the glyphs' quads: what they cover lies inside, whatever the rounding.
        var (x0, y0) = ((int)MathF.Floor(left) - 1, (int)MathF.Floor(top) - 1);
        var (x1, y1) = ((int)MathF.Ceiling(right) + 1, (int)MathF.Ceiling(bottom) + 1);
        if (texts.Add(key, x0, y0, x1 - x0, y1 - y0) is not { } cached) return null;

        var slot = cached.Slot;
        BeginTarget(cached.Page);
        Raylib.BeginScissorMode(slot.X, slot.Y, slot.Width, slot.Height);   // the slot may have held another line
        Raylib.ClearBackground(TextCachePage.Clear);
        Raylib.EndScissorMode();
        var windowHeight = _windowHeight;
        _windowHeight = TextCachePage.Height;   // the page is drawn into as a screen of its own size
        SetWhite();
        DrawGlyphs(key.Text, atlas, scale, new Vector3(slot.X - x0, TextCachePage.Height - (slot.Y - y0), 0), Vector3.UnitX, -Vector3.UnitY);
        EndBatch();
        _windowHeight = windowHeight;
        return cached;
    }

    /// <summary>
    /// Draws into <paramref name="page"/>: coverage adds up as alpha does on screen (a + b(1 − a)), the
    /// colour stays white, so the line's tint is applied when it is drawn.
    /// </summary>
    private void BeginTarget(TextCachePage page)
    {
        if (_target == page) return;
        EndBatch();
        if (_target is not null) Raylib.EndTextureMode();
        else Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);

        Raylib.BeginTextureMode(page.Target);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _target = page;
    }

    private static void SetWhite() => Rlgl.Color4ub(255, 255, 255, 255);

    /// <summary>Where a line's glyph quads reach from its origin (x right, y down, pixels); null when it shows no glyph.</summary>
    private static (float Left, float Top, float Right, float Bottom)? GlyphBounds(string text, FontAtlas atlas, float scale)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        var x = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var glyph = atlas[FontMetrics.NextCodepoint(text, ref i)];
            if (glyph.Visible)
            {
                left = MathF.Min(left, (x + glyph.OffsetX) * scale);
                right = MathF.Max(right, (x + glyph.OffsetX + glyph.Width) * scale);
                top = MathF.Min(top, glyph.OffsetY * scale);
                bottom = MathF.Max(bottom, (glyph.OffsetY + glyph.Height) * scale);
            }

            x += glyph.Advance + FontLibrary.Spacing;
        }

        return right > left ? (left, top, right, bottom) : null;
    }

    /// <summary>A cached line: one quad over its slot, a texel on each pixel, tinted with the line's colour.</summary>
    private void DrawCached(in DrawCommand command, CachedText cached)
    {
        var atlasSize = FontLibrary.AtlasSize(command.FontSize);
        var (origin, _, _) = Place(command, atlasSize, command.FontSize / atlasSize);
        var slot = cached.Slot;
        var left = origin.X + cached.OffsetX;
        var top = origin.Y - cached.OffsetY;   // y up on overlay canvases
        var (u0, u1) = ((float)slot.X / TextCachePage.Width, (float)(slot.X + slot.Width) / TextCachePage.Width);
        var (t0, t1) = (1 - (float)slot.Y / TextCachePage.Height, 1 - (float)(slot.Y + slot.Height) / TextCachePage.Height);
        Use(cached.Page.TextureId);
        _solid = SolidOf(cached.Page);
        Rlgl.CheckRenderBatchLimit(4);
        SetColour(command.Color);
        Vertex(new Vector3(left, top, 0), u0, t0);
        Vertex(new Vector3(left, top - slot.Height, 0), u0, t1);
        Vertex(new Vector3(left + slot.Width, top - slot.Height, 0), u1, t1);
        Vertex(new Vector3(left + slot.Width, top, 0), u1, t0);
    }

    private void DrawQuad(in DrawCommand command)
    {
        float u0, u1, t0, t1;   // t: rows from the top of the uploaded image
        if (command.Texture is { } source)
        {
            if (textures.GetTiles(source, _frame) is not { Count: > 0 } tiles) return;
            u0 = command.Uv.X;
            u1 = command.Uv.X + command.Uv.Width;
            t0 = 1 - (command.Uv.Y + command.Uv.Height);   // the quad's top edge samples this row
            t1 = 1 - command.Uv.Y;
            if (tiles.Count > 1)
            {
                DrawTiles(command, tiles, u0, u1, t0, t1);
                return;
            }

            Use(tiles[0].Gpu.Id);
        }
        else if (_solid is var (texture, u, t))
        {
            Use(texture);
            (u0, t0) = (u1, t1) = (u, t);
        }
        else
        {
            Use(Rlgl.GetTextureIdDefault());   // one white pixel: the colour alone
            (u0, u1, t0, t1) = (0, 1, 0, 1);
        }

        Rlgl.CheckRenderBatchLimit(4);
        SetColour(command.Color);
        Vertex(command.TopLeft, u0, t0);
        Vertex(command.BottomLeft, u0, t1);
        Vertex(command.BottomRight, u1, t1);
        Vertex(command.TopRight, u1, t0);
    }

    /// <summary>A picture in tiles: the quad cut where the tiles meet, each piece drawn from its own tile.</summary>
    private void DrawTiles(in DrawCommand command, IReadOnlyList<TextureTile> tiles, float u0, float u1, float t0, float t1)
    {
        if (u1 <= u0 || t1 <= t0) return;
        foreach (var tile in tiles)
        {
            var (a0, a1) = (MathF.Max(u0, tile.U0), MathF.Min(u1, tile.U1));
            var (b0, b1) = (MathF.Max(t0, tile.T0), MathF.Min(t1, tile.T1));
            if (a0 >= a1 || b0 >= b1) continue;
            var (s0, s1) = ((a0 - u0) / (u1 - u0), (a1 - u0) / (u1 - u0));
            var (r0, r1) = ((b0 - t0) / (t1 - t0), (b1 - t0) / (t1 - t0));
            var (tu0, tu1) = ((a0 - tile.U0) / (tile.U1 - tile.U0), (a1 - tile.U0) / (tile.U1 - tile.U0));
            var (tt0, tt1) = ((b0 - tile.T0) / (tile.T1 - tile.T0), (b1 - tile.T0) / (tile.T1 - tile.T0));
            Use(tile.Gpu.Id);
            Rlgl.CheckRenderBatchLimit(4);
            SetColour(command.Color);
            Vertex(PointOf(command, s0, r0), tu0, tt0);
            Vertex(PointOf(command, s0, r1), tu0, tt1);
            Vertex(PointOf(command, s1, r1), tu1, tt1);
            Vertex(PointOf(command, s1, r0), tu1, tt0);
        }
    }

    /// <summary>The point of the quad <paramref name="s"/> of the way along its top edge and <paramref name="r"/> of the way down.</summary>
    private static Vector3 PointOf(in DrawCommand command, float s, float r) =>
        Vector3.Lerp(Vector3.Lerp(command.TopLeft, command.TopRight, s), Vector3.Lerp(command.BottomLeft, command.BottomRight, s), r);

    /// <summary>
    /// A line of text from its box's top-left corner, along the box's bottom edge, centred in the line's
    /// height. <paramref name="scale"/> turns the atlas's pixels into output units.
    /// </summary>
    private void DrawText(in DrawCommand command, FontAtlas atlas, float scale)
    {
        var text = command.Text;
        if (string.IsNullOrEmpty(text)) return;
        var (origin, along, down) = Place(command, atlas.Size, scale);
        _solid = SolidOf(atlas);
        Use(atlas.TextureId);
        SetColour(command.Color);
        DrawGlyphs(text, atlas, scale, origin, along, down);
    }

    /// <summary>Where a line starts (its glyphs' top-left origin) and the directions along and down it.</summary>
    private (Vector3 Origin, Vector3 Along, Vector3 Down) Place(in DrawCommand command, int atlasSize, float scale)
    {
        var (along, down, lineHeight) = Directions(command);
        var origin = command.TopLeft + down * ((lineHeight - atlasSize * scale) * 0.5f);
        if (!_world && along == Vector3.UnitX)
            origin = new Vector3(MathF.Round(origin.X), MathF.Round(origin.Y), 0);   // upright text sits on whole pixels
        return (origin, along, down);
    }

    private static (Vector3 Along, Vector3 Down, float LineHeight) Directions(in DrawCommand command)
    {
        var alongEdge = command.BottomRight - command.BottomLeft;
        var downEdge = command.BottomLeft - command.TopLeft;
        var lineHeight = downEdge.Length();
        var along = alongEdge.LengthSquared() > 0 ? Vector3.Normalize(alongEdge) : Vector3.UnitX;
        var down = lineHeight > 0 ? downEdge / lineHeight : -Vector3.UnitY;
        return (along, down, lineHeight);
    }

    /// <summary>The glyph quads of a line into the open batch, with the colour already set.</summary>
    private void DrawGlyphs(string text, FontAtlas atlas, float scale, Vector3 origin, Vector3 along, Vector3 down)
    {
        Use(atlas.TextureId);
        var x = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = FontMetrics.NextCodepoint(text, ref i);
            var glyph = atlas[codepoint];
            if (glyph.Visible)
            {
                var left = along * ((x + glyph.OffsetX) * scale);
                var right = along * ((x + glyph.OffsetX + glyph.Width) * scale);
                var top = down * (glyph.OffsetY * scale);
                var bottom = down * ((glyph.OffsetY + glyph.Height) * scale);
                Rlgl.CheckRenderBatchLimit(4);
                Vertex(origin + left + top, glyph.U0, glyph.V0);
                Vertex(origin + left + bottom, glyph.U0, glyph.V1);
                Vertex(origin + right + bottom, glyph.U1, glyph.V1);
                Vertex(origin + right + top, glyph.U1, glyph.V0);
            }

            x += glyph.Advance + FontLibrary.Spacing;
        }
    }

    /// <summary>Keeps one quad run open per texture; a new texture starts a new run (and a draw call).</summary>
    private void Use(uint texture)
    {
        if (_open && texture == _bound) return;
        if (_open) Rlgl.End();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        _bound = texture;
        _open = true;
    }

    private void EndBatch()
    {
        if (!_open) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _open = false;
    }

    private static void SetColour(UiColor colour)
    {
        var c = ToColor(colour);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    private void Vertex(Vector3 position, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        if (_world) Rlgl.Vertex3f(position.X, position.Y, position.Z);
        else Rlgl.Vertex2f(position.X, _windowHeight - position.Y);
    }

    private UiRect ToWindow(UiRect clip) => ChangedArea.OnWindow(clip, _windowHeight);

    private static UiRect WorldClipOnScreen(UiRect clip, Matrix4x4 toRaylib, Camera3D camera, Vector2 windowSize)
    {
        Span<Vector2> corners =
        [
            Project(new Vector3(clip.X, clip.Y, 0)), Project(new Vector3(clip.X + clip.Width, clip.Y, 0)),
            Project(new Vector3(clip.X, clip.Y + clip.Height, 0)), Project(new Vector3(clip.X + clip.Width, clip.Y + clip.Height, 0)),
        ];
        Vector2 min = corners[0], max = corners[0];
        foreach (var corner in corners)
        {
            min = Vector2.Min(min, corner);
            max = Vector2.Max(max, corner);
        }

        return UiRect.FromMinMax(min, max);

        Vector2 Project(Vector3 local) => Raylib.GetWorldToScreenEx(Vector3.Transform(local, toRaylib), camera, (int)windowSize.X, (int)windowSize.Y);
    }

    /// <summary>A scissor rectangle in window pixels from the top-left; the batch so far is drawn first.</summary>
    private void Scissor(UiRect window)
    {
        EndBatch();
        _scissor = true;
        window = clip.Cut(window);
        var x = (int)MathF.Floor(window.X);
        var y = (int)MathF.Floor(window.Y);
        var right = (int)MathF.Ceiling(window.X + window.Width);
        var bottom = (int)MathF.Ceiling(window.Y + window.Height);
        Raylib.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    private void EndScissor()
    {
        if (!_scissor) return;
        EndBatch();
        _scissor = false;
        clip.Apply();
    }

    internal static Color ToColor(UiColor colour) => new(
        (byte)Math.Clamp(MathF.Round(colour.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(colour.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(colour.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(colour.A * 255), 0, 255));
}
