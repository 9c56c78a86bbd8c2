using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;

namespace Orvo.App.Shell;

/// <summary>
/// Tells listeners when the screen's orientation or resolution changed. One watcher per engine, made on
/// first use as a scene of its own that stays for the engine's life: an overlay canvas, whose rectangle
/// follows the screen, so the layout stage's size-change notification tells it of every change (a rotation,
/// a resized window) without polling. Orientation listeners run before resolution listeners; a listener
/// whose component has been destroyed is skipped.
/// </summary>
public sealed class ScreenWatcher : Component, IRectSizeChangedHandler
{
    public const string NodeName = "ScreenWatcher";

    private readonly List<Action> _onResolutionChange = [];
    private readonly List<Action> _onOrientationChange = [];
    private Vector2 _resolution;
    private ScreenOrientation _orientation;

    /// <summary>The screen size in pixels last seen.</summary>
    public Vector2 Resolution => _resolution;

    /// <summary>The orientation last seen; an undetermined one is never stored.</summary>
    public ScreenOrientation Orientation => _orientation;

    /// <summary>The watcher of <paramref name="engine"/>, or nothing before the first listener; never makes one.</summary>
    public static ScreenWatcher? Instance(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return AppParts.Of(engine).ScreenWatcher;
    }

    public static void AddOrientationChangeListener(Engine engine, Action callback) =>
        Init(engine)._onOrientationChange.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    public static void AddResolutionChangeListener(Engine engine, Action callback) =>
        Init(engine)._onResolutionChange.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    public static void RemoveOrientationChangeListener(Engine engine, Action callback) => Existing(engine)._onOrientationChange.Remove(callback);

    public static void RemoveResolutionChangeListener(Engine engine, Action callback) => Existing(engine)._onResolutionChange.Remove(callback);

    private static ScreenWatcher Init(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Instance(engine) is { } existing) return existing;
        var node = new Node(NodeName);
        node.AddComponent<Canvas>();
        var watcher = new ScreenWatcher();
        var screen = engine.Services.Screen;
        watcher._resolution = new Vector2(screen.Width, screen.Height);
        watcher._orientation = screen.Orientation;
        AppParts.Of(engine).ScreenWatcher = watcher;
        node.AddComponent(watcher);
        engine.LoadScene(node);   // a scene of its own: it outlives the scenes that use it
        return watcher;
    }

    private static ScreenWatcher Existing(Engine engine) => Instance(engine) ?? throw new InvalidOperationException(
        "No ScreenWatcher exists for this engine yet; listeners are removed only after one was added.");

    /// <summary>First activated: a watcher placed in a scene by hand gives way to the one made on first use.</summary>
    protected override void Start()
    {
        if (Instance(Engine) != this) Destroy();
    }

    protected override void OnDestroy()
    {
        if (Node.Engine is not { } engine || Instance(engine) != this) return;
        AppParts.Of(engine).ScreenWatcher = null;

        _onOrientationChange.Clear();
        _onResolutionChange.Clear();
    }

    /// <summary>Layout stage: the canvas changed size with the screen.</summary>
    public void OnRectSizeChanged()
    {
        if (Instance(Engine) != this) return;
        var screen = Engine.Services.Screen;
        var orientation = screen.Orientation;
        if (orientation != ScreenOrientation.Undetermined && orientation != _orientation)
        {
            Log.Info("ORIENTATION CHANGED", Node);
            _orientation = orientation;
            Invoke(_onOrientationChange);
        }

        // Unchanged when the same sides come back, either way round: a rotation is no resolution change.
        var (w, h) = ((float)screen.Width, (float)screen.Height);
        var same = (_resolution.X == w && _resolution.Y == h) || (_resolution.X == h && _resolution.Y == w);
        if (same) return;
        _resolution = new Vector2(w, h);
        Invoke(_onResolutionChange);
    }

    private static void Invoke(List<Action> listeners)
    {
        foreach (var listener in listeners.ToArray())
        {
            if (listener.Target is Component { IsDestroyed: true }) continue;
            listener();
        }
    }
}
