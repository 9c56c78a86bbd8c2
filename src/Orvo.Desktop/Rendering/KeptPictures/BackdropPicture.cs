using System.Numerics;
using Orvo.Platform.Imaging;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The camera backdrop painted once into a picture of the window's size and shown from there while the
/// camera and the backdrop stand still. A video on a page has the frame drawn for each of its pictures,
/// and painting the desk's pages through software GL costs several times as much as showing one picture.
/// A backdrop paints without depth (everything on it lies flat, painted in order), so its picture stands in
/// for it exactly. While the camera moves, and for a backdrop that cannot tell whether it changed (a
/// camera's moving picture), it is drawn directly: a picture would serve one frame only. The textures it
/// was painted from stay on the GPU while the picture is shown, ready for the moment the camera moves.
/// </summary>
public sealed class BackdropPicture(TextureCache textures, WindowClip clip) : IDisposable
{
    /// <summary>The textures the picture was painted from: kept on the GPU while it is shown.</summary>
    private readonly List<Texture> _paintedFrom = [];
    private RenderTexture2D _picture;
    private (Vector2 Window, Camera3D Camera, long Revision)? _lastFrame;
    private (Vector2 Window, Camera3D Camera, long Revision)? _pictured;

    /// <summary>
    /// Shows the backdrop's picture when it stood still since the last frame (painting the picture first if
    /// it is not of this view); false when the caller draws the backdrop itself in its 3D view. Call between
    /// clearing the frame and beginning its 3D view.
    /// </summary>
    public bool TryShow(ICameraBackdrop backdrop, Vector2 window, Color clear, long frame)
    {
        var camera = backdrop.Camera;
        var view = backdrop.Revision is { } revision && !backdrop.IsBlank ? (window, camera, revision) : ((Vector2, Camera3D, long)?)null;
        var still = view is not null && Same(view, _lastFrame);
        _lastFrame = view;
        if (!still || window.X < 1 || window.Y < 1) return false;

        if (!Same(view, _pictured))
        {
            if (!Paint(backdrop, window, clear)) return false;
            // A page still on its way to the GPU is missing from the picture: it is painted again next frame.
            _pictured = _paintedFrom.TrueForAll(textures.IsReady) ? view : null;
        }

        textures.KeepDrawn(_paintedFrom, frame);
        // The picture replaces what the backdrop would have painted, pixel for pixel: no blending with the clear colour.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first.
        Raylib.DrawTextureRec(_picture.Texture, new Rectangle(0, 0, _picture.Texture.Width, -_picture.Texture.Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return true;
    }

    public void Dispose()
    {
        Unload();
        _lastFrame = null;
    }

    private bool Paint(ICameraBackdrop backdrop, Vector2 window, Color clear)
    {
        var (width, height) = ((int)window.X, (int)window.Y);
        if (_picture.Id == 0 || _picture.Texture.Width != width || _picture.Texture.Height != height)
        {
            Unload();
            _picture = Raylib.LoadRenderTexture(width, height);
            if (_picture.Id == 0) return false;
        }

        clip.Lift();   // the picture is painted whole
        Raylib.BeginTextureMode(_picture);
        Raylib.ClearBackground(clear);
        Raylib.BeginMode3D(backdrop.Camera);
        _paintedFrom.Clear();
        textures.NoteDrawn(_paintedFrom);
        try
        {
            backdrop.Draw3D();
        }
        finally
        {
            textures.StopNoting();
        }

        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        clip.Apply();
        return true;
    }

    private void Unload()
    {
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        _picture = default;
        _pictured = null;
        _paintedFrom.Clear();
    }

    private static bool Same((Vector2 Window, Camera3D Camera, long Revision)? a, (Vector2 Window, Camera3D Camera, long Revision)? b) =>
        a is { } x && b is { } y && x.Window == y.Window && x.Revision == y.Revision && StillFrameCheck.SameCamera(x.Camera, y.Camera);
}
