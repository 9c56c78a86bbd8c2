using System.Diagnostics;
using System.Numerics;
using System.Text;
using Orvo.App.Recognition;
using Orvo.Desktop.Devices;
using Orvo.Desktop.Input;
using Orvo.Desktop.Rendering;
using Orvo.Desktop.Scripting;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Analytics;
using Orvo.Platform.Logging;
using Orvo.Platform.Net;
using Orvo.Platform.Storage;
using Orvo.Platform.Tracking;
using Orvo.Platform.Video;
using Raylib_cs;

namespace Orvo.Desktop.Host;

/// <summary>
/// The window and its frame loop: the phone the app runs on. Each turn of the loop reads the mouse and
/// keyboard (or the script), runs one engine frame (whose draw stage renders into the window), saves a
/// requested screenshot and presents the frame at the app's target frame rate.
/// </summary>
public sealed partial class DesktopHost : IScriptHost, IDisposable
{
    /// <summary>What the HTTP cache calls the content service this program starts with the demo publication.</summary>
    public const string EmbeddedDemoName = "embedded:demo";

    /// <summary>
    /// What the HTTP cache calls the content service this program starts: the demo's, or that of the publication
    /// folder it serves instead, so two publications never share entries.
    /// </summary>
    public static string EmbeddedServiceName(string? publicationFolder) =>
        publicationFolder is null ? EmbeddedDemoName : "embedded:publication:" + Path.GetFullPath(publicationFolder).TrimEnd('/');

    private readonly HostOptions _options;
    private readonly IFrameClock _clock;
    private readonly InputFrame _input = new();
    private static readonly InputFrame NoKeys = new();
    private readonly TouchSimulator _mouse = new();
    private readonly List<KeyboardKey> _unhandledKeys = [];
    private ScriptRunner? _script;
    private string? _screenshotPath;
    private bool _quit;
    private int _appliedFrameRate;
    private readonly FrameTimesOverlay _frameTimesOverlay;
    private readonly FrameRenderer _renderer;
    private readonly FramePacer _pacer;

    /// <param name="tracker">The AR tracker the app gets (the virtual desk); the scripted one when absent.</param>
    /// <param name="browser">Where the app's links go; the system browser when absent.</param>
    /// <param name="serviceUrl">The content service's base address, checked; the app's default when absent.</param>
    /// <param name="folders">The user's folders; those of the environment when absent.</param>
    /// <param name="serviceName">What the HTTP cache calls the embedded service (no --base-url); the demo's when absent.</param>
    public DesktopHost(HostOptions options, DebugLog log, IReadOnlyList<ScriptCommand>? script = null, IArTracker? tracker = null,
        ISystemBrowser? browser = null, string? serviceUrl = null, IUserFolders? folders = null, string? serviceName = null)
    {
        _options = options;
        Log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);   // raylib's own chatter; our log says what matters
        CreateDevices();
        // A script sees the same frame times on every run, so its waits, fades and screenshots repeat.
        _clock = script is null ? new StopwatchClock() : new FixedStepClock(1.0 / 30);
        // The user's own files: preferences in the configuration folder, analytics events beside the log.
        folders ??= UserFolders.FromEnvironment();
        var cache = HttpCacheSetting.Open(folders, log);
        // The embedded service takes a new port each run: its answers are kept by its name, not by its address.
        serviceUrl ??= ServiceSettings.DefaultBaseUrl;
        if (options.BaseUrl is null) cache.NameService(serviceUrl, serviceName ?? EmbeddedDemoName);
        Engine = new Engine(_clock, new PlatformServices
        {
            Log = log,
            // The desk's keys frame its pages; a webcam or a video file is moved by nobody here.
            HasSimulatorKeys = tracker is not null && options.Camera is null && options.CameraFile is null,
            Folders = folders,
            Http = new HttpService(cache, options.Offline),
            WebLoader = new WebLoader(cache, options.Offline),
            Cache = cache,
            Offline = options.Offline,
            Preferences = new JsonFilePreferences(folders, log),
            Analytics = JsonLinesAnalyticsService.InDataFolder(folders),
            Screen = Screen,
            Input = _phoneInput,
            Sensors = _sensors,
            TextMeasurer = new FontMetrics(),
            ScreenRays = new BackdropRays(this),
            Tracker = tracker ?? new ScriptedTracker(),
            Browser = browser ?? new DesktopBrowser(log),
            Language = CreateLanguage(),
            VideoBackends = CreateVideoBackends(scripted: script is not null),
        });
        ServiceSettings.Of(Engine).Configure(serviceUrl);
        // An answer that arrives while the loop waits for its next frame is taken up at once.
        _pacer = new FramePacer(Stopwatch.GetTimestamp, Engine.MainThread.WaitForAwaited);
        Spheres = new InvertedSphereDrawer(log);
        _renderer = new FrameRenderer(() => Backdrop, Overlays, Fonts, Textures, Texts) { Spheres = Spheres };
        Engine.AddStage(FrameStage.Draw, _renderer);
        if (script is not null) _script = new ScriptRunner(script, this, log);
        Help = new HelpOverlay(Keys, Screen, () => Engine.Services.Language.Current == SystemLanguage.German);
        FrameTimes = new FrameTimes(options.FrameLogPath, log);
        _frameTimesOverlay = new FrameTimesOverlay(FrameTimes);
        Overlays.Add(new NotchOverlay(Screen, options.Notch));
        Overlays.Add(_frameTimesOverlay);
        Overlays.Add(Help);
        AddHostKeys();
    }

    public DebugLog Log { get; }

    public Engine Engine { get; }

    public KeyBindings Keys { get; } = new();

    public HelpOverlay Help { get; }

    /// <summary>Drawn above the app in this order; others (tracker diagnostics) add theirs.</summary>
    public List<IHostOverlay> Overlays { get; } = [];

    public ICameraBackdrop Backdrop { get; private set; } = new PlainCameraBackdrop();

    public FontLibrary Fonts { get; } = new();

    public TextureCache Textures { get; } = new();

    /// <summary>Screen text rendered once and drawn again as one quad a line.</summary>
    public TextCache Texts { get; } = new();

    /// <summary>The engine's draw stage: whether the last frame was drawn, the backdrop's picture.</summary>
    internal FrameRenderer Renderer => _renderer;

    /// <summary>Draws the app's 360 views; holds the panorama's GPU copy.</summary>
    public InvertedSphereDrawer Spheres { get; }

    /// <summary>The host's own time for the last frame: input, the engine frame and drawing, without presenting.</summary>
    public TimeSpan LastFrameCpuTime { get; private set; }

    /// <summary>Every frame's cost: for the frame-time overlay (F3) and the frame log.</summary>
    public FrameTimes FrameTimes { get; }

    /// <summary>F3: the frame times are shown or hidden; the desk shows or hides its diagnostics with them.</summary>
    public event Action? DiagnosticsToggled;

    public Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Replaces the camera view behind the UI (the virtual desk); its keys join the help.</summary>
    public void SetBackdrop(ICameraBackdrop backdrop)
    {
        Backdrop = backdrop;
        backdrop.AddKeys(Keys);
    }

    /// <summary>Opens the window, loads <paramref name="scene"/> and runs frames until the app or the user quits.</summary>
    public int Run(Node scene)
    {
        if (!Open(scene)) return 1;
        while (!_quit && !Engine.QuitRequested && !Raylib.WindowShouldClose()) RunOneFrame();
        return 0;
    }

    /// <summary>Opens the window and loads the scene; false (logged) when no window can be had.</summary>
    internal bool Open(Node scene)
    {
        if (!OpenWindow()) return false;
        StartLoadingVideo();   // before the first page is framed, so its player does not wait for it
        Engine.LoadScene(scene);
        return true;
    }

    /// <summary>One turn of the loop; false while the window is minimised and the app sleeps.</summary>
    internal bool RunOneFrame()
    {
        if (FollowWindowState())
        {
            Thread.Sleep(50);   // raylib's WaitTime spins the last part of its wait
            Raylib.PollInputEvents();
            return false;
        }

        var started = Stopwatch.GetTimestamp();
        var measureCpu = FrameTimes.Logging;
        var processCpu = measureCpu ? CpuClock.Process : TimeSpan.Zero;
        var threadCpu = measureCpu ? CpuClock.Thread : TimeSpan.Zero;
        ApplyFrameRate();
        ReadInput();
        // Letters and arrows typed into a text field do not move the camera over the desk.
        Backdrop.Update(Engine.Time.DeltaTime, TextFieldFocused ? NoKeys : _input);

        // A screenshot reads the picture back, so its frame is drawn even when nothing changed.
        if (_screenshotPath is not null) _renderer.StillFrames.Invalidate();
        Raylib.BeginDrawing();
        Engine.RunFrame();
        if (_screenshotPath is not null)
        {
            Screenshot.Save(_screenshotPath, Log);
            _screenshotPath = null;
        }

        Textures.Collect(Engine.Time.FrameCount);
        Fonts.Collect(Engine.Time.FrameCount);
        Texts.Collect(Engine.Time.FrameCount);
        FreedMemory.GiveBackIfAsked();
        LastFrameCpuTime = Stopwatch.GetElapsedTime(started);
        var presentThreadCpu = measureCpu ? CpuClock.Thread : TimeSpan.Zero;
        var presenting = Stopwatch.GetTimestamp();
        if (_renderer.Drawn) Present();
        _pacer.Wait();
        Raylib.PollInputEvents();   // after the wait, so the next frame reads the freshest input
        RecordFrame(started, presenting, measureCpu, processCpu, threadCpu, presentThreadCpu);
        return true;
    }

    /// <summary>
    /// Shows the drawn frame: what raylib's EndDrawing does before its own wait for the frame rate (the
    /// host waits with <see cref="FramePacer"/>). A frame that would show the picture the window shows is
    /// not presented at all: the window keeps its picture.
    /// </summary>
    private static void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    private void RecordFrame(long started, long presenting, bool measureCpu, TimeSpan processCpu, TimeSpan threadCpu, TimeSpan presentThreadCpu)
    {
        var now = Stopwatch.GetTimestamp();
        var threadNow = measureCpu ? CpuClock.Thread : TimeSpan.Zero;
        FrameTimes.Record(new FrameCost(
            LastFrameCpuTime.TotalMilliseconds,
            Stopwatch.GetElapsedTime(presenting, now).TotalMilliseconds,
            Stopwatch.GetElapsedTime(started, now).TotalMilliseconds,
            measureCpu ? (CpuClock.Process - processCpu).TotalMilliseconds : 0,
            (threadNow - threadCpu).TotalMilliseconds,
            (threadNow - presentThreadCpu).TotalMilliseconds,
            _renderer.Drawn,
            _renderer.Drawn ? _renderer.DrawnShare : 0));
    }

    private void ToggleDiagnostics()
    {
        _frameTimesOverlay.Visible = !_frameTimesOverlay.Visible;
        DiagnosticsToggled?.Invoke();
    }

    private void ApplyFrameRate()
    {
        var rate = Math.Clamp(Engine.TargetFrameRate, 1, 240);
        if (_clock is FixedStepClock fixedStep) fixedStep.StepSeconds = 1.0 / rate;
        if (rate == _appliedFrameRate) return;
        _pacer.FrameRate = rate;
        _appliedFrameRate = rate;
    }

    private void ReadInput()
    {
        _input.Clear();
        // A script drives the phone until its last line; then the mouse and keyboard do again.
        if (_script is { IsFinished: false })
        {
            _script.BeforeFrame((float)(1.0 / _appliedFrameRate), _input);
        }
        else
        {
            var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
            var modifier = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
                           || Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
            _mouse.Fill(_input, Raylib.GetMousePosition(), mouseDown, modifier);
            _input.Pointer = Raylib.GetMousePosition();
            _input.Wheel = Raylib.GetMouseWheelMoveV();
            for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _input.PressedKeys.Add((KeyboardKey)key);
            for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                if (Rune.IsValid(c)) _input.TypedText.Append(new Rune(c).ToString());
            ReadHeldKeys();
        }

        _unhandledKeys.Clear();
        TakeHostShortcuts();
        Keys.Dispatch(_input, TextFieldFocused, _unhandledKeys);
        DeliverInput();
    }

    public void Dispose()
    {
        DisposeVideo();
        Spheres.Dispose();
        _renderer.Dispose();
        (Backdrop as IDisposable)?.Dispose();
        Textures.Dispose();
        Texts.Dispose();
        Fonts.Dispose();
        FrameTimes.Dispose();
        if (_openedWindow && Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    // IScriptHost
    bool IScriptHost.IsWindowSettled => IsWindowSettled;

    bool IScriptHost.IsVideoShowing => Engine.FindComponents<VideoPlayer>().Exists(player => player.IsPlaying && player.Frame is not null);

    void IScriptHost.RequestScreenshot(string path) => _screenshotPath = path;

    void IScriptHost.Quit() => _quit = true;

    bool IScriptHost.Rotate() => Rotate();
}
