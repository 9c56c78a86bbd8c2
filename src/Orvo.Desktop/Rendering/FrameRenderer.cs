using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Drawing;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The engine's draw stage in the window: clear, the camera backdrop and the world-space canvases in one
/// 3D view, the app's 360 views, the overlay canvases in sort order, then the host's overlays. The host has
/// begun the frame (BeginDrawing) and presents it after the engine's frame ends.
/// </summary>
public sealed class FrameRenderer(Func<ICameraBackdrop> backdrop, IReadOnlyList<IHostOverlay> overlays, FontLibrary fonts, TextureCache textures, TextCache texts)
    : IFrameStage, IDisposable
{
    private readonly UiRenderer _ui = new(fonts, textures, texts);

    /// <summary>Draws the app's 360 views between the world-space and the overlay canvases.</summary>
    public InvertedSphereDrawer? Spheres { get; init; }

    /// <summary>The colour behind everything: a camera that sees nothing yet.</summary>
    public static readonly Color CameraDark = new(24, 26, 30, 255);

    /// <summary>Whether this frame drew a picture to present; false when it would have shown the one the window shows.</summary>
    public bool Drawn { get; private set; }

    /// <summary>Compares each frame with the last drawn one, so that a still screen is not drawn again.</summary>
    public StillFrameCheck StillFrames { get; } = new();

    /// <summary>The backdrop kept as a picture while the camera stands still.</summary>
    public BackdropPicture Backdrop { get; } = new(textures);

    private readonly List<Matrix4x4?> _placements = [];

    public void Run(Engine engine)
    {
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var frame = engine.Time.FrameCount;
        var list = UiSystem.Of(engine)?.DrawList;
        var camera = backdrop();
        PlaceWorldCanvases(list, camera);
        Drawn = !StillFrames.IsStill(window, camera.Camera, camera.Revision, list, _placements, Spheres?.WillDraw(engine) ?? false, overlays);
        if (!Drawn) return;

        Raylib.ClearBackground(CameraDark);
        var backdropShown = Backdrop.TryShow(camera, window, CameraDark, frame);

        Raylib.BeginMode3D(camera.Camera);
        if (!backdropShown) camera.Draw3D();
        for (var i = 0; i < _placements.Count; i++)
            if (_placements[i] is { } canvasToWorld)
                _ui.DrawWorld(list!.CommandsOf(list.Canvases[i]), canvasToWorld, camera.Camera, window, frame);

        Raylib.EndMode3D();

        // The app's own 3D views (the 360 viewer) cover the camera picture and the pages, under the app's screens.
        Spheres?.Draw(engine);

        if (list is not null)
        {
            foreach (var canvas in list.Canvases)
                if (canvas.RenderMode != CanvasRenderMode.WorldSpace)
                    _ui.DrawOverlay(list.CommandsOf(canvas), window.Y, frame);
        }

        foreach (var overlay in overlays)
            if (overlay.Visible) overlay.Draw(window, fonts);
    }

    public void Dispose() => Backdrop.Dispose();

    /// <summary>Where each world-space canvas is drawn this frame (the backdrop may place it on a page); null: not drawn.</summary>
    private void PlaceWorldCanvases(UiDrawList? list, ICameraBackdrop camera)
    {
        _placements.Clear();
        if (list is null) return;
        var placer = camera as IWorldCanvasPlacer;
        foreach (var canvas in list.Canvases)
        {
            var canvasToWorld = canvas.CanvasToWorld;
            _placements.Add(canvas.RenderMode == CanvasRenderMode.WorldSpace && (placer is null || placer.PlaceWorldCanvas(canvas.Canvas, ref canvasToWorld))
                ? canvasToWorld
                : null);
        }
    }
}
