using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The engine's draw stage in the window: clear, the camera backdrop and the world-space canvases in one
/// 3D view, the app's 360 views, the overlay canvases in sort order, then the host's overlays. The host has
/// begun the frame (BeginDrawing) and presents it after the engine's frame ends.
/// </summary>
public sealed class FrameRenderer(Func<ICameraBackdrop> backdrop, IReadOnlyList<IHostOverlay> overlays, FontLibrary fonts, TextureCache textures)
    : IFrameStage
{
    private readonly UiRenderer _ui = new(fonts, textures);

    /// <summary>Draws the app's 360 views between the world-space and the overlay canvases.</summary>
    public InvertedSphereDrawer? Spheres { get; init; }

    /// <summary>The colour behind everything: a camera that sees nothing yet.</summary>
    public static readonly Color CameraDark = new(24, 26, 30, 255);

    public void Run(Engine engine)
    {
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var frame = engine.Time.FrameCount;
        var list = UiSystem.Of(engine)?.DrawList;
        var camera = backdrop();

        Raylib.ClearBackground(CameraDark);

        Raylib.BeginMode3D(camera.Camera);
        camera.Draw3D();
        if (list is not null)
        {
            var placer = camera as IWorldCanvasPlacer;
            foreach (var canvas in list.Canvases)
            {
                if (canvas.RenderMode != CanvasRenderMode.WorldSpace) continue;
                var canvasToWorld = canvas.CanvasToWorld;
                if (placer is null || placer.PlaceWorldCanvas(canvas.Canvas, ref canvasToWorld))
                    _ui.DrawWorld(list.CommandsOf(canvas), canvasToWorld, camera.Camera, window, frame);
            }
        }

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
}
