using System.Numerics;
using Orvo.Desktop.Rendering;
using Orvo.Platform.Devices;
using Raylib_cs;

namespace Orvo.Desktop.Host;

/// <summary>
/// The window as the phone's screen: its size is the screen's size, turning the phone swaps width and
/// height, minimising or leaving the window pauses the app.
/// </summary>
public sealed partial class DesktopHost
{
    /// <summary>How long a resize may take before the host accepts whatever size the window has.</summary>
    private const int MaximumResizeFrames = 120;

    private ScreenOrientation _device = ScreenOrientation.Portrait;
    private Vector2 _lastWindowSize;
    private Vector2? _pendingWindowSize;
    private int _pendingFrames;
    private bool _hadFocus;

    // raylib has one window per process: a host closes it only if it opened it, never one another host opened.
    private bool _openedWindow;

    private bool IsWindowSettled => _pendingWindowSize is null;

    private bool OpenWindow()
    {
        using var probe = DisplayProbe.Connect(out var reason);
        if (probe is null)
        {
            Log.Error($"Could not open a window: {reason}. Run on a desktop, or under Xvfb (xvfb-run -a bash scripts/run).");
            return false;
        }

        SoftwareGlThreads.PreferFew();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Screen.Width, Screen.Height, "Orvo");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window: the display refused it (no OpenGL 3.3?).");
            return false;
        }

        _openedWindow = true;

        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the phone's back key, not "close the window"
        // Quads of turned or mirrored UI nodes wind either way; neither side of a UI quad is a back.
        // A backdrop that wants culling for its own meshes turns it on and off inside Draw3D.
        Rlgl.DisableBackfaceCulling();
        Raylib.SetWindowMinSize(100, 100);
        Engine.Services.Graphics.MaxTextureSize = OpenGl.MaxTextureSize(Engine.Services.Graphics.MaxTextureSize);
        _renderer.PartialFrames = KeptPictureProbe.WindowKeepsPicture();
        Log.Debug(_renderer.PartialFrames
            ? "Window: it keeps its picture between frames; a frame draws only the part that changed."
            : "Window: it does not keep its picture between frames; every frame is drawn whole.");
        _lastWindowSize = WindowSize;
        return true;
    }

    /// <summary>
    /// Brings screen and window into agreement and pauses or resumes the app; true while minimised.
    /// A window resized by the user resizes the screen; a screen turned by the app or the rotate key
    /// resizes the window.
    /// </summary>
    private bool FollowWindowState()
    {
        var window = WindowSize;
        if (_pendingWindowSize is { } pending)
        {
            if (window == pending || ++_pendingFrames > MaximumResizeFrames) _pendingWindowSize = null;
        }
        else if (window != _lastWindowSize)
        {
            Screen.SetSize((int)window.X, (int)window.Y);
        }
        else if (window != new Vector2(Screen.Width, Screen.Height))
        {
            _pendingWindowSize = new Vector2(Screen.Width, Screen.Height);
            _pendingFrames = 0;
            Raylib.SetWindowSize(Screen.Width, Screen.Height);
        }

        _lastWindowSize = WindowSize;

        var minimised = Raylib.IsWindowMinimized();
        var focused = Raylib.IsWindowFocused();
        // Without a window manager (Xvfb) a window may never get focus; only losing it pauses.
        if (focused) _hadFocus = true;
        Engine.SetApplicationPaused(minimised || (_hadFocus && !focused));
        return minimised;
    }

    /// <summary>Turns the simulated phone between portrait and landscape, when the app's orientation mode lets the screen follow.</summary>
    private bool Rotate()
    {
        var next = _device is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown
            ? ScreenOrientation.LandscapeLeft
            : ScreenOrientation.Portrait;
        var allowed = Screen.RequestedOrientation == ScreenOrientation.AutoRotation && next switch
        {
            ScreenOrientation.Portrait => Screen.AutorotateToPortrait,
            _ => Screen.AutorotateToLandscapeLeft,
        };
        if (!allowed)
        {
            Log.Info($"Rotate: the app keeps the screen in {Screen.Orientation} (mode {Screen.RequestedOrientation})");
            return false;
        }

        _device = next;
        Screen.RotateDevice(next);
        return true;
    }
}
