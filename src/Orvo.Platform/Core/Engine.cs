using Orvo.Platform.Logging;

namespace Orvo.Platform.Core;

/// <summary>
/// The runtime: loaded scenes, the frame loop, routines and the main-thread queue. The host (the window,
/// or a test) owns time and input and calls <see cref="RunFrame"/> once per frame. Everything here runs
/// on the main thread; other threads reach it only through <see cref="MainThread"/>.
/// </summary>
public sealed partial class Engine
{
    private readonly IFrameClock _clock;
    private readonly List<Node> _scenes = [];
    private readonly List<IFrameStage>[] _stages = [[], [], []];
    private readonly TickList _updates = new(late: false);
    private readonly TickList _lateUpdates = new(late: true);
    private readonly Action<Component> _callUpdate;
    private readonly Action<Component> _callLateUpdate;
    private readonly Action<Exception> _logQueueError;

    // The engine that last ran on this thread: the static fronts of the app's shared parts find theirs through it.
    [ThreadStatic] private static Engine? t_current;

    public Engine(IFrameClock clock, PlatformServices? services = null)
    {
        _clock = clock;
        Services = services ?? new PlatformServices();
        Routines = new RoutineScheduler((e, node) => Log.Exception(e, node));
        _callUpdate = c => Call(c, static c => c.Update());
        _callLateUpdate = c => Call(c, static c => c.LateUpdate());
        _logQueueError = e => Log.Exception(e);
        Parts = new EngineParts(this);
        Time.Start(clock.ReadSeconds());
        t_current = this;
    }

    /// <summary>
    /// The engine of the calling thread: the one that was made on it or last ran a frame, loaded a scene or was paused
    /// on it. Static calls that name no engine (<c>BackButtonHandler.Add</c>, <c>ServiceSettings.BaseUrl</c>) act on it.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine has run on this thread.</exception>
    public static Engine Current => t_current ?? throw new InvalidOperationException(
        "No engine runs on this thread; call from the engine's main thread (a component, routine or queued callback), or pass the engine.");

    /// <summary>The engine's shared parts (UI system, render scene, the app's registry), one of each kind.</summary>
    public EngineParts Parts { get; }

    public PlatformServices Services { get; }

    public DebugLog Log => Services.Log;

    public FrameTime Time { get; } = new();

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The frame rate the app asks the host for.</summary>
    public int TargetFrameRate { get; set; } = 30;

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>The root nodes of the loaded scenes, in load order.</summary>
    public IReadOnlyList<Node> Scenes => _scenes;

    internal RoutineScheduler Routines { get; }

    /// <summary>
    /// One frame, in this order. Each hook's documentation refers to its place here.
    /// </summary>
    public void RunFrame()
    {
        t_current = this;
        Time.BeginFrame(_clock.ReadSeconds());
        MainThread.RunQueued(_logQueueError);   // HTTP answers, decoded images, video events
        StartNewComponents();                   // Start, before anyone's first Update
        RunStages(FrameStage.Input);            // touches and keys -> pointer and drag events
        _updates.Run(_callUpdate);              // Update
        Routines.StepFrame(Time.FrameCount, Time.DeltaTime);
        StartNewComponents();                   // components activated during Update start before LateUpdate
        _lateUpdates.Run(_callLateUpdate);      // LateUpdate
        RunStages(FrameStage.Layout);           // layout, rectangle-changed notifications
        RunStages(FrameStage.Draw);             // the host draws
        Routines.StepEndOfFrame(Time.FrameCount);
        DestroyQueued();                        // Destroy() calls of this frame take effect
    }

    /// <summary>Adds a scene root; its subtree's components are created and enabled now, parents first.</summary>
    public Node LoadScene(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Parent is not null || root.Engine is not null)
            throw new InvalidOperationException($"'{root.Name}' is already part of a scene; load a detached root.");
        t_current = this;
        root.SetParentToScene(this);
        return root;
    }

    public void AddStage(FrameStage stage, IFrameStage work) => _stages[(int)stage].Add(work);

    public void RemoveStage(FrameStage stage, IFrameStage work) => _stages[(int)stage].Remove(work);

    /// <summary>
    /// Runs once a pause or a resume has reached every component, whatever their order in the tree: a paused app may
    /// be ended without another frame, so what the components did on the pause (the stops they logged) is saved here.
    /// </summary>
    public event Action<bool>? ApplicationPauseHandled;

    /// <summary>
    /// The host tells the app that it went to the background (true) or came back (false): each active component's
    /// OnApplicationPause, then <see cref="ApplicationPauseHandled"/>.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused) return;
        t_current = this;
        IsPaused = paused;
        foreach (var scene in _scenes.ToArray())
        foreach (var component in scene.GetComponentsInChildren<Component>())
        {
            if (component.IsActiveAndEnabled && ComponentHooks.Of(component.GetType()).Pause)
                Call(component, c => c.OnApplicationPause(paused));
        }

        if (ApplicationPauseHandled is not { } handled) return;
        foreach (var handler in handled.GetInvocationList())
        {
            try
            {
                ((Action<bool>)handler)(paused);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in _scenes)
        {
            var found = scene.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }

        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var scene in _scenes) scene.CollectInChildren(found, includeInactive);
        return found;
    }

    private void RunStages(FrameStage stage)
    {
        var stages = _stages[(int)stage];
        for (var i = 0; i < stages.Count; i++)
        {
            try
            {
                stages[i].Run(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
