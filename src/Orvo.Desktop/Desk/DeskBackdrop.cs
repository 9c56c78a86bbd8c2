using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Input;
using Orvo.Desktop.Pages;
using Orvo.Desktop.Rendering;
using Orvo.Platform.Imaging;
using Orvo.Platform.Logging;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;
using Raylib_cs;

namespace Orvo.Desktop.Desk;

/// <summary>
/// The virtual desk as the phone camera's picture behind the app: the table, the printed pages as textured
/// quads at their printed size, the camera moved by keys, and the app's canvases under tracked image targets
/// carried onto their pages (drawn there and hit there).
/// </summary>
public sealed class DeskBackdrop : ICameraBackdrop, IWorldCanvasPlacer, IScreenRayProvider, IDisposable
{
    private static readonly Color Table = new(92, 72, 56, 255);
    private static readonly Color Paper = new(236, 234, 226, 255);
    private readonly TextureCache _textures;
    private readonly Func<long> _frame;
    private readonly Func<double> _time;
    private readonly DeskPictureReader _picture = new();
    private readonly StillDeskPicture _still = new();
    private readonly DebugLog? _log;
    private readonly HashSet<uint> _smoothed = [];
    private readonly CameraFeed? _feed;
    private readonly Texture _feedPicture = new(1, 1, name: "camera feed");
    private float _feedAspect = 1;
    private bool _feedStarted;
    private (int Width, int Height, byte[] Rgba, int Results, int Revision)? _held;
    private readonly Dictionary<ImageTarget, PageCanvasPlacement.PageRays> _rays = [];

    /// <param name="feed">A webcam or video whose picture replaces the desk's: the camera then stays where it is.</param>
    public DeskBackdrop(DeskTracker tracker, TextureCache textures, Func<long> frame, Func<double>? time = null, CameraFeed? feed = null,
        DebugLog? log = null)
    {
        _feed = feed;
        _log = log;
        Tracker = tracker;
        Rig = new DeskCameraRig(tracker.PhoneCamera);
        Diagnostics = new DeskDiagnosticsOverlay(tracker);
        _textures = textures;
        _frame = frame;
        tracker.FrameRequested = FramePage;
        _time = time ?? (() => 0);
        if (tracker.Pages.FirstOrDefault(p => p.LaidOnDesk) is { } first) Rig.Place(first.Position + new Vector3(0, 0.9f, -0.15f), 0, 80);
    }

    public DeskTracker Tracker { get; }

    public DeskCameraRig Rig { get; }

    public DeskDiagnosticsOverlay Diagnostics { get; }

    public Camera3D Camera
    {
        get
        {
            var camera = Tracker.PhoneCamera;
            return new Camera3D
            {
                Position = WorldAxes.ToRaylib(camera.Position),
                Target = WorldAxes.ToRaylib(camera.Position + camera.Forward),
                Up = WorldAxes.ToRaylib(camera.Up),
                FovY = camera.FieldOfViewDegrees,
                Projection = CameraProjection.Perspective,
            };
        }
    }

    /// <summary>The desk's keys as the help lists them, also when no desk is laid out (--help, a desk that did not load).</summary>
    public static IReadOnlyList<KeyBinding> KeyHelp { get; } =
    [
        new("W A S D, arrows", "move the phone camera along the desk"),
        new("R / F", "move the camera closer / farther"),
        new("Q / E", "turn the camera left / right"),
        new("T / G", "tilt the camera down / up"),
        new("1 - 9", "frame page 1 to 9 (a short glide)"),
        new("0", "lift the camera off the pages"),
        new("F3", "show or hide fps and tracker diagnostics"),
    ];

    /// <summary>The keys that act, unnamed: <see cref="KeyHelp"/> lists them.</summary>
    public void AddKeys(KeyBindings keys)
    {
        for (var n = 1; n <= 9; n++)
        {
            var page = n - 1;
            keys.Add(new KeyBinding("", $"frame page {n}", KeyboardKey.One + page, () => FramePage(page)) { YieldsToTyping = true });
        }

        keys.Add(new KeyBinding("", "lift the camera off the pages", KeyboardKey.Zero, Rig.Lift) { YieldsToTyping = true });
    }

    public void FramePage(int index)
    {
        if (index < Tracker.Pages.Count && Tracker.Pages[index].LaidOnDesk) Rig.Frame(Tracker.Pages[index]);
    }

    public void Update(float deltaTime, InputFrame input)
    {
        var window = WindowSize;
        if (window.X > 0 && window.Y > 0) Tracker.PhoneCamera.Aspect = window.X / window.Y;
        if (_feed is not null)
        {
            ShowFeed();
            return;
        }

        Rig.Update(deltaTime, ReadKeys(input));
        if (Tracker.Locator is { ReadsPictures: true } locator && window.X > 0 && window.Y > 0) SubmitPicture(locator, window);
    }

    /// <summary>Pictures taken since the start for the locator that reads pixels.</summary>
    public int PicturesTaken => _still.PicturesTaken;

    /// <summary>
    /// A locator that reads pixels gets the camera's picture whenever it is ready for a new one, until it has
    /// settled on a picture that does not change.
    /// </summary>
    private void SubmitPicture(IPageLocator locator, Vector2 window)
    {
        var wasSettled = _still.IsSettled;
        _still.Update(StillDeskPicture.KeyOf(Tracker.PhoneCamera, window, Revision ?? 0, locator.Revision), _time(), locator);
        if (_still.IsSettled && !wasSettled) _log?.Info($"Desk: the picture is still; the vision locator rests after {_still.PicturesTaken} pictures.");
        if (_still.IsSettled)
        {
            locator.Rest();
            _picture.Release();
            return;
        }

        if (!locator.WantsPicture) return;
        locator.Submit(_picture.Take(Camera, Tracker.PhoneCamera, window, _time(), Draw3D, _still.PicturesTaken));
        _still.Taken();
    }

    public void Draw3D()
    {
        if (_feed is not null)
        {
            DrawFeed();
            return;
        }

        Rlgl.DrawRenderBatchActive();
        // Everything on the desk lies flat; painting in order keeps the app's canvases above their pages.
        Rlgl.DisableDepthMask();
        Raylib.DrawPlane(new Vector3(0, -0.002f, 0), new Vector2(4, 4), Table);
        foreach (var page in Tracker.Pages)
            if (page.LaidOnDesk) DrawPage(page);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The pages' places, sizes and pictures; a camera's moving picture has none.</summary>
    public long? Revision
    {
        get
        {
            if (_feed is not null) return null;
            var hash = new HashCode();
            foreach (var page in Tracker.Pages)
            {
                hash.Add(page.PageToWorld);
                hash.Add(page.LocalSize);
                hash.Add(page.Image is { } image ? RuntimeHelpers.GetHashCode(image) : 0);
                hash.Add(page.Image?.Version ?? -1);
                // A page is drawn blank until its picture is up.
                hash.Add(page.Image is { } drawn && _textures.IsReady(drawn));
            }

            return hash.ToHashCode();
        }
    }

    public Ray ScreenPointToRay(Vector2 windowPosition, Vector2 windowSize)
    {
        var (origin, direction) = Tracker.PhoneCamera.RayThrough(PicturePoint(windowPosition, windowSize));
        return new Ray(WorldAxes.ToRaylib(origin), WorldAxes.ToRaylib(direction));
    }

    /// <summary>A screen point (pixels, y up) as a ray in the desk's world, engine axes.</summary>
    public ScreenRay ScreenPointToRay(Vector2 screenPoint)
    {
        var window = WindowSize;
        var (origin, direction) = Tracker.PhoneCamera.RayThrough(PicturePoint(screenPoint with { Y = window.Y - screenPoint.Y }, window));
        return new ScreenRay(origin, direction);
    }

    public bool PlaceWorldCanvas(Canvas canvas, ref Matrix4x4 canvasToWorld)
    {
        if (ImageTarget.FindEnclosing(canvas.Node) is not { } target) return true;
        // A target keeps its page when it is released; one that never had a page has nowhere to be drawn.
        var page = Tracker.PageOf(target) ?? Tracker.Pages.FirstOrDefault(p => p.TargetId == target.TargetId);
        if (page is null) return false;
        page = Tracker.PlacementOf(page);
        canvasToWorld = PageCanvasPlacement.CanvasToDesk(canvasToWorld, target, page);
        if (!_rays.TryGetValue(target, out var rays) || rays.Page != page)
            _rays[target] = rays = new PageCanvasPlacement.PageRays(this, target, page);
        canvas.WorldCamera = rays;
        return true;
    }

    public void Dispose()
    {
        _picture.Dispose();
        _feed?.Dispose();
    }

    /// <summary>
    /// Takes the feed's newest picture. While the locator looks at pictures, only the one it looks at is shown,
    /// once its result is in, so the overlays sit on the picture they were found in; the others are dropped.
    /// </summary>
    private void ShowFeed()
    {
        var feed = _feed!;
        var camera = Tracker.PhoneCamera;
        camera.FieldOfViewDegrees = Tracker.Locator.EstimatedFieldOfView ?? feed.FieldOfViewDegrees;
        using var frame = feed.Take();
        if (frame is null) return;
        if (!_feedStarted)
        {
            // What the time from a picture to its content is measured from: the feed plays on at its own rate from here.
            _feedStarted = true;
            _log?.Info(string.Create(CultureInfo.InvariantCulture, $"Camera: picture {frame.Number} of {feed.Source} read at {frame.ReadAt:0.000} s (the pose log's clock)."));
        }

        var locator = Tracker.Locator;
        if (!locator.IsReady)
        {
            Show(frame.Width, frame.Height, frame.Rgba);
            return;
        }

        if (_held is not null || !locator.WantsPicture) return;
        _held = (frame.Width, frame.Height, frame.Rgba, locator.ResultCount, locator.Revision);
        locator.Submit(new CameraPicture(frame.TakeGrey(), CameraShot.Of(camera) with { Aspect = (float)frame.Width / frame.Height }, _time(), frame.Number));
    }

    /// <summary>The held picture is shown in the frame its result arrives in (the engine hands results over before drawing).</summary>
    private void ShowHeldPicture()
    {
        // A picture handed to a locator that has since changed what it looks for (a new page set) may get no result at
        // all: it is shown as it is, and the next picture goes in.
        if (_held is not { } held || (Tracker.Locator.ResultCount <= held.Results && Tracker.Locator.Revision == held.Revision)) return;
        Show(held.Width, held.Height, held.Rgba);
        _held = null;
    }

    private void Show(int width, int height, byte[] rgba)
    {
        _feedPicture.Replace(width, height, rgba);
        _feedAspect = (float)width / height;
    }

    /// <summary>The feed's picture on a quad that fills the camera's view at its own shape (cropped by the window's).</summary>
    private void DrawFeed()
    {
        ShowHeldPicture();
        if (_textures.Get(_feedPicture, _frame()) is not { } texture) return;
        var camera = Tracker.PhoneCamera;
        const float distance = 1;
        var halfHeight = distance * camera.HalfHeightAtOne;
        var halfWidth = halfHeight * _feedAspect;
        var centre = camera.Position + camera.Forward * distance;
        var right = Vector3.Transform(Vector3.UnitX, camera.Rotation) * halfWidth;
        var up = camera.Up * halfHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Vertex(WorldAxes.ToRaylib(centre - right + up), 0, 0);
        Vertex(WorldAxes.ToRaylib(centre - right - up), 0, 1);
        Vertex(WorldAxes.ToRaylib(centre + right - up), 1, 1);
        Vertex(WorldAxes.ToRaylib(centre + right + up), 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Window pixels (top-left origin) to the picture's -1..1 (y up).</summary>
    internal static Vector2 PicturePoint(Vector2 windowPosition, Vector2 windowSize) =>
        new(2 * windowPosition.X / windowSize.X - 1, 1 - 2 * windowPosition.Y / windowSize.Y);

    private static DeskCameraInput ReadKeys(InputFrame input)
    {
        float Axis(KeyboardKey plus, KeyboardKey plus2, KeyboardKey minus, KeyboardKey minus2) =>
            (input.HeldKeys.Contains(plus) || input.HeldKeys.Contains(plus2) ? 1 : 0)
            - (input.HeldKeys.Contains(minus) || input.HeldKeys.Contains(minus2) ? 1 : 0);

        var pan = new Vector2(
            Axis(KeyboardKey.D, KeyboardKey.Right, KeyboardKey.A, KeyboardKey.Left),
            Axis(KeyboardKey.W, KeyboardKey.Up, KeyboardKey.S, KeyboardKey.Down));
        return new DeskCameraInput(
            pan,
            Axis(KeyboardKey.R, KeyboardKey.R, KeyboardKey.F, KeyboardKey.F),
            Axis(KeyboardKey.E, KeyboardKey.E, KeyboardKey.Q, KeyboardKey.Q),
            Axis(KeyboardKey.T, KeyboardKey.T, KeyboardKey.G, KeyboardKey.G));
    }

    private void DrawPage(DeskPage page)
    {
        var half = page.LocalSize / 2;
        var topLeft = Corner(page, -half.X, half.Y);
        var topRight = Corner(page, half.X, half.Y);
        var bottomRight = Corner(page, half.X, -half.Y);
        var bottomLeft = Corner(page, -half.X, -half.Y);
        var texture = page.Image is { } image ? _textures.Get(image, _frame()) : null;
        if (texture is { Mipmaps: 1 } uploaded) Smooth(uploaded);
        var colour = texture is null ? Paper : Color.White;

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Vertex(topLeft, 0, 0);
        Vertex(bottomLeft, 0, 1);
        Vertex(bottomRight, 1, 1);
        Vertex(topRight, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Mipmaps and trilinear filtering for a page's texture that came without them, once per GPU texture: a
    /// page seen small or at a slant is then averaged as a camera's lens and sensor average it, not sampled
    /// into glitter.
    /// </summary>
    private void Smooth(Texture2D texture)
    {
        if (!_smoothed.Add(texture.Id)) return;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    }

    private static Vector3 Corner(DeskPage page, float x, float y) =>
        WorldAxes.ToRaylib(Vector3.Transform(new Vector3(x, y, 0), page.PageToWorld));

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
