using System.Numerics;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Drawing;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// Draws the UI's draw list with raylib: quads (plain, textured, video) as parallelograms through rlgl,
/// text lines with the UI font, clips as scissor rectangles. Overlay canvases are in screen pixels with y
/// up, turned here into the window's y-down pixels; world-space canvases are drawn in their canvas's
/// space inside the 3D view, under the canvas's world matrix.
/// </summary>
public sealed class UiRenderer(FontLibrary fonts, TextureCache textures)
{
    /// <summary>World-space text is rasterised at this size and scaled, whatever the canvas's units are.</summary>
    private const int WorldTextPixels = 48;

    private bool _world;
    private bool _scissor;
    private float _windowHeight;
    private long _frame;

    /// <summary>Draws an overlay canvas's commands; <paramref name="windowHeight"/> is the screen height in pixels.</summary>
    public void DrawOverlay(ReadOnlySpan<DrawCommand> commands, float windowHeight, long frame)
    {
        _world = false;
        _windowHeight = windowHeight;
        _frame = frame;
        for (var i = 0; i < commands.Length; i++) DrawOverlayCommand(in commands[i]);
        EndScissor();
    }

    /// <summary>Draws a world-space canvas's commands; call between BeginMode3D and EndMode3D.</summary>
    public void DrawWorld(ReadOnlySpan<DrawCommand> commands, in Matrix4x4 canvasToWorld, Camera3D camera, Vector2 windowSize, long frame)
    {
        _world = true;
        _frame = frame;
        var toRaylib = WorldAxes.ToRaylib(canvasToWorld);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();   // the canvas's layers lie in one plane: later commands win, as on screen
        Rlgl.PushMatrix();
        // raylib multiplies column-vector matrices; System.Numerics matrices are row-vector ones.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(toRaylib));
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
                    DrawWorldText(in command);
                    break;
                default:
                    DrawQuad(in command);
                    break;
            }
        }

        EndScissor();
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawOverlayCommand(in DrawCommand command)
    {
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
                DrawOverlayText(in command);
                break;
            default:
                DrawQuad(in command);
                break;
        }
    }

    private void DrawQuad(in DrawCommand command)
    {
        uint texture;
        float u0 = 0, u1 = 1, t0 = 0, t1 = 1;   // t: rows from the top of the uploaded image
        if (command.Texture is { } source)
        {
            if (textures.Get(source, _frame) is not { } gpu) return;
            texture = gpu.Id;
            u0 = command.Uv.X;
            u1 = command.Uv.X + command.Uv.Width;
            t0 = 1 - (command.Uv.Y + command.Uv.Height);   // the quad's top edge samples this row
            t1 = 1 - command.Uv.Y;
        }
        else
        {
            texture = Rlgl.GetTextureIdDefault();   // one white pixel: the colour alone
        }

        var colour = ToColor(command.Color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Vertex(command.TopLeft, u0, t0);
        Vertex(command.BottomLeft, u0, t1);
        Vertex(command.BottomRight, u1, t1);
        Vertex(command.TopRight, u1, t0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Vector3 position, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        if (_world) Rlgl.Vertex3f(position.X, position.Y, position.Z);
        else Rlgl.Vertex2f(position.X, _windowHeight - position.Y);
    }

    /// <summary>A line of text from its box's top-left corner, turned with the box, centred in the line's height.</summary>
    private void DrawOverlayText(in DrawCommand command)
    {
        if (string.IsNullOrEmpty(command.Text)) return;
        var size = FontLibrary.RoundSize(command.FontSize);
        var topLeft = new Vector2(command.TopLeft.X, _windowHeight - command.TopLeft.Y);
        var bottomLeft = new Vector2(command.BottomLeft.X, _windowHeight - command.BottomLeft.Y);
        var bottomRight = new Vector2(command.BottomRight.X, _windowHeight - command.BottomRight.Y);
        var along = bottomRight - bottomLeft;
        var down = bottomLeft - topLeft;
        var lineHeight = down.Length();
        var position = topLeft + (lineHeight > 0 ? down / lineHeight : Vector2.UnitY) * ((lineHeight - size) * 0.5f);
        var angle = MathF.Atan2(along.Y, along.X) * (180f / MathF.PI);
        Raylib.DrawTextPro(fonts.Get(size), command.Text, position, Vector2.Zero, angle, size, FontLibrary.Spacing, ToColor(command.Color));
    }

    private void DrawWorldText(in DrawCommand command)
    {
        if (string.IsNullOrEmpty(command.Text) || command.FontSize <= 0) return;
        var along = command.BottomRight - command.BottomLeft;
        var up = command.TopLeft - command.BottomLeft;
        var lineHeight = up.Length();
        var scale = command.FontSize / WorldTextPixels;
        Rlgl.PushMatrix();
        Rlgl.Translatef(command.TopLeft.X, command.TopLeft.Y, command.TopLeft.Z);
        Rlgl.Rotatef(MathF.Atan2(along.Y, along.X) * (180f / MathF.PI), 0, 0, 1);
        Rlgl.Scalef(scale, -scale, 1);   // text runs down in raylib's 2D, up in a canvas
        var offset = (lineHeight / scale - WorldTextPixels) * 0.5f;
        Raylib.DrawTextEx(fonts.Get(WorldTextPixels), command.Text, new Vector2(0, offset), WorldTextPixels, FontLibrary.Spacing, ToColor(command.Color));
        Rlgl.PopMatrix();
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

    /// <summary>A scissor rectangle in window pixels from the top-left.</summary>
    private void Scissor(UiRect window)
    {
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
        _scissor = false;
        Raylib.EndScissorMode();
    }

    internal static Color ToColor(UiColor colour) => new(
        (byte)Math.Clamp(MathF.Round(colour.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(colour.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(colour.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(colour.A * 255), 0, 255));
}
