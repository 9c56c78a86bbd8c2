using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Drawing;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The engine's draw stage in the window: clear, the camera backdrop and the world-space canvases in one
/// 3D view, the app's 360 views, the overlay canvases in sort order, then the host's overlays. The host has
/// begun the frame (BeginDrawing) and presents it after the engine's frame ends. Where the window keeps its
/// picture between frames and only some UI commands changed (a video's new picture, a label that counts),
/// the frame is drawn inside the part of the window they cover only.
/// </summary>
public sealed class FrameRenderer : IFrameStage, IDisposable
{
    private readonly Func<ICameraBackdrop> _backdrop;
    private readonly IReadOnlyList<IHostOverlay> _overlays;
    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures;
    private readonly UiRenderer _ui;

    /// <summary>The part of the window the frame draws into.</summary>
    private readonly WindowClip _clip = new();

    public FrameRenderer(Func<ICameraBackdrop> backdrop, IReadOnlyList<IHostOverlay> overlays, FontLibrary fonts, TextureCache textures, TextCache texts)
    {
        _backdrop = backdrop;
        _overlays = overlays;
        _fonts = fonts;
        _textures = textures;
        _ui = new UiRenderer(fonts, textures, texts, _clip);
        Backdrop = new BackdropPicture(textures, _clip);
        Layer = new UiLayerPicture(_clip);
    }

    /// <summary>Draws the app's 360 views between the world-space and the overlay canvases.</summary>
    public InvertedSphereDrawer? Spheres { get; init; }

    /// <summary>The colour behind everything: a camera that sees nothing yet.</summary>
    public static readonly Color CameraDark = new(24, 26, 30, 255);

    /// <summary>Whether this frame drew a picture to present; false when it would have shown the one the window shows.</summary>
    public bool Drawn { get; private set; }

    /// <summary>Compares each frame with the last drawn one, so that a still screen is not drawn again.</summary>
    public StillFrameCheck StillFrames { get; } = new();

    /// <summary>The backdrop kept as a picture while the camera stands still.</summary>
    public BackdropPicture Backdrop { get; }

    /// <summary>The frame up to the UI's first changed command, kept as a picture while the rest stands still.</summary>
    public UiLayerPicture Layer { get; }

    /// <summary>
    /// Whether a frame may draw only the part of the window that changed: true where the window keeps its
    /// picture from one presented frame to the next (the host finds out when it opens the window).
    /// </summary>
    public bool PartialFrames { get; set; }

    /// <summary>The part of the window the last drawn frame drew into; null: all of it.</summary>
    public UiRect? LastArea { get; private set; }

    /// <summary>The share of the window the last drawn frame drew into.</summary>
    public double DrawnShare { get; private set; } = 1;

    private readonly List<Matrix4x4?> _placements = [];

    public void Run(Engine engine)
    {
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var list = UiSystem.Of(engine)?.DrawList;
        var camera = _backdrop();
        PlaceWorldCanvases(list, camera);
        var drawnBefore = Drawn;
        Drawn = !StillFrames.IsStill(window, camera.Camera, camera.Revision, list, _placements, Spheres?.WillDraw(engine) ?? false, _overlays);
        if (!Drawn) return;

        LastArea = PartialFrames ? StillFrames.ChangedArea : null;
        DrawnShare = LastArea is { } area ? area.Width * area.Height / (window.X * window.Y) : 1;
        _clip.Begin(LastArea);
        try
        {
            Draw(engine, window, list, camera, drawnBefore);
        }
        finally
        {
            _clip.End();
        }
    }

    private void Draw(Engine engine, Vector2 window, UiDrawList? list, ICameraBackdrop camera, bool drawnBefore)
    {
        var frame = engine.Time.FrameCount;
        var shownUpTo = Layer.Usable(StillFrames, frame);
        if (shownUpTo >= 0 && StillDrawable(list!, shownUpTo, frame) && Layer.Show(frame))
        {
            DrawOverlayCanvases(list!, shownUpTo, cut: -1, frame);
            DrawHostOverlays(window);
            return;
        }

        // Only while frames are drawn one after the other: a still screen, drawn again now and then, is cheaper without the picture's memory.
        // A frame drawn in part shows the last frame's pixels outside its area, later commands' included: no picture of it.
        var cut = drawnBefore && _clip.Area is null ? Layer.PlanCut(StillFrames, list, _textures) : -1;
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

        if (list is not null) DrawOverlayCanvases(list, from: 0, cut, frame);
        DrawHostOverlays(window);
    }

    /// <summary>
    /// Whether every texture the picture shows up to <paramref name="cut"/> would still be drawn (none was
    /// released); asking keeps their GPU copies from being freed while only the picture shows them.
    /// </summary>
    private bool StillDrawable(UiDrawList list, int cut, long frame)
    {
        var commands = list.Commands;
        for (var i = 0; i < cut; i++)
            if (commands[i].Texture is { } texture && _textures.GetTiles(texture, frame) is null)
                return false;
        return true;
    }

    /// <summary>The overlay canvases' commands from <paramref name="from"/> on; the layer's picture is taken at <paramref name="cut"/> (-1: not).</summary>
    private void DrawOverlayCanvases(UiDrawList list, int from, int cut, long frame)
    {
        var height = Raylib.GetScreenHeight();
        foreach (var canvas in list.Canvases)
        {
            var end = canvas.First + canvas.Count;
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace || end < from) continue;
            var start = Math.Max(canvas.First, from);
            var commands = list.CommandsOf(canvas);
            if (cut >= start && cut <= end)
            {
                _ui.DrawOverlay(commands[(start - canvas.First)..(cut - canvas.First)], height, frame);
                Layer.Take(cut, frame);
                start = cut;
                cut = -1;
            }

            _ui.DrawOverlay(commands[(start - canvas.First)..], height, frame);
        }
    }

    private void DrawHostOverlays(Vector2 window)
    {
        foreach (var overlay in _overlays)
            if (overlay.Visible) overlay.Draw(window, _fonts);
    }

    public void Dispose()
    {
        Backdrop.Dispose();
        Layer.Dispose();
    }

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
