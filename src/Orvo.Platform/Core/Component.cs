using System.Collections;
using Orvo.Platform.Logging;

namespace Orvo.Platform.Core;

/// <summary>
/// Behaviour attached to a node. The engine calls the hooks below in the order of <see cref="Engine.RunFrame"/>;
/// a component that does not override <see cref="Update"/> or <see cref="LateUpdate"/> costs nothing per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    internal bool IsAwake;
    internal bool IsStarted;
    internal bool IsEnabledInEngine;
    internal bool IsDestroyQueued;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;

    /// <summary>The node this component is on. Set before <see cref="Awake"/>.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>The engine of the node's scene. Available from <see cref="Awake"/> on.</summary>
    public Engine Engine => Node.Engine ?? throw new InvalidOperationException(
        $"'{GetType().Name}' on '{Node.Name}' is not in a loaded scene yet; use it from Awake on.");

    protected DebugLog Log => Engine.Log;

    protected FrameTime Time => Engine.Time;

    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component gets no hooks but keeps its routines running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before the component is on a node, the flag is all there is.
            Node?.Engine?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its node is active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => IsEnabledInEngine;

    /// <summary>Created: once, when the component is added to a node of a loaded scene or its template is
    /// instantiated into one. Runs even on an inactive node. Public fields are already filled.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Enabled: after Awake and whenever the component or its node becomes active again.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>First activated: once, before the first Update or LateUpdate, on an active and enabled component.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Every frame, after input events and before the routines.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>After every frame's Update calls and routines, before layout and drawing.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Disabled: the component or its node stopped being active, or it is being destroyed.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Destroyed: last hook, after OnDisable; only for components that were created.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The node was moved under another parent.</summary>
    protected internal virtual void OnParentChanged()
    {
    }

    /// <summary>A child was added to, removed from or reordered on the node.</summary>
    protected internal virtual void OnChildrenChanged()
    {
    }

    /// <summary>
    /// Runs the routine's first step now, inside this call (its errors reach the caller), and the later
    /// ones once per frame. A component whose node is not active cannot start routines: that is logged
    /// and a finished routine comes back.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var started = new Routine(this, routine);
        var engine = Node.Engine;
        if (engine is null || !Node.ActiveInHierarchy || IsDestroyed)
        {
            engine?.Log.Error(IsDestroyed
                ? $"Routine of '{GetType().Name}' not started: it is destroyed (node '{Node.Name}')."
                : $"Routine of '{GetType().Name}' not started: node '{Node.Name}' is not active.", Node);
            started.Finish(stopped: true);
            return started;
        }

        (_routines ??= []).Add(started);
        engine.Routines.Add(started);
        try
        {
            started.Step(engine.Time.FrameCount);
        }
        catch
        {
            started.Finish(stopped: true);
            throw;
        }

        return started;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Finish(stopped: true);
    }

    /// <summary>
    /// Stops every routine of this component. A routine's finally runs here and may stop routines again
    /// (by deactivating the node) or start new ones; those are stopped as well.
    /// </summary>
    public void StopAllRoutines()
    {
        while (_routines is { Count: > 0 })
        {
            var stopping = _routines.ToArray();
            _routines.Clear();
            foreach (var routine in stopping) routine.Finish(stopped: true);
        }
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Destroys this component at the end of the frame; at once on a detached node.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyQueued) return;
        var engine = Node.Engine;
        if (engine is null)
        {
            DestroyImmediate();
            return;
        }

        IsDestroyQueued = true;
        engine.QueueDestroy(this);
    }

    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        if (Node.Engine is { } engine)
        {
            engine.DestroyComponentNow(this, nodeIsGoing: false);
            return;
        }

        IsDestroyed = true;
        Node.RemoveComponent(this);
    }

    public override string ToString() => $"{GetType().Name} on {Node?.Name}";
}
