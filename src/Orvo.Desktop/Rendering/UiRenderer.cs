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
/// of the font atlas in use: a screen of panels and labels then goes out in a few draw calls.
/// </para>
/// </summary>
public sealed class UiRenderer(FontLibrary fonts, TextureCache textures)
{
    /// <summary>World-space text is rasterised at this size and scaled, whatever the canvas's units are.</summary>
    private const int WorldTextPixels = 48;

    private bool _world;
    private bool _scissor;
    private bool _open;
    private uint _bound;
    private FontAtlas? _atlas;
    private float _windowHeight;
    private long _frame;

    /// <summary>Draws an overlay canvas's commands; <paramref name="windowHeight"/> is the screen height in pixels.</summary>
    public void DrawOverlay(ReadOnlySpan<DrawCommand> commands, float windowHeight, long frame)
    {
        _world = false;
        _windowHeight = windowHeight;
        _frame = frame;
        _atlas = FirstAtlas(commands, scale: false);
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            switch (command.Kind)
            {
                case DrawCommandKind.PushClip:
                    Scissor(ToWindow(command.Clip));
                    break;
                case DrawCommandKind.PopClip:
                    if (command.HasClip) Scissor(ToWindow(command.Clip));
                    else EndScissor();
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
        _atlas = FirstAtlas(commands, scale: true);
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

    private FontAtlas? FirstAtlas(ReadOnlySpan<DrawCommand> commands, bool scale)
    {
        foreach (ref readonly var command in commands)
            if (command.Kind == DrawCommandKind.Text)
                return fonts.GetAtlas(scale ? WorldTextPixels : command.FontSize);
        return null;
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
        else if (_atlas?.SolidUv is { } solid)
        {
            Use(_atlas.TextureId);
            (u0, t0) = (u1, t1) = solid;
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
        var alongEdge = command.BottomRight - command.BottomLeft;
        var downEdge = command.BottomLeft - command.TopLeft;
        var lineHeight = downEdge.Length();
        var along = alongEdge.LengthSquared() > 0 ? Vector3.Normalize(alongEdge) : Vector3.UnitX;
        var down = lineHeight > 0 ? downEdge / lineHeight : -Vector3.UnitY;
        var origin = command.TopLeft + down * ((lineHeight - atlas.Size * scale) * 0.5f);
        if (!_world && along == Vector3.UnitX)
            origin = new Vector3(MathF.Round(origin.X), MathF.Round(origin.Y), 0);   // upright text sits on whole pixels

        _atlas = atlas;
        Use(atlas.TextureId);
        SetColour(command.Color);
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

    private UiRect ToWindow(UiRect clip) => new(clip.X, _windowHeight - (clip.Y + clip.Height), clip.Width, clip.Height);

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
        Raylib.EndScissorMode();
    }

    internal static Color ToColor(UiColor colour) => new(
        (byte)Math.Clamp(MathF.Round(colour.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(colour.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(colour.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(colour.A * 255), 0, 255));
}
