namespace Orvo.Platform.Core;

public sealed partial class Engine
{
    private readonly List<Component> _pendingStarts = [];
    private readonly List<Node> _nodesToDestroy = [];
    private readonly List<Component> _componentsToDestroy = [];

    /// <summary>Calls one hook; an error in it is logged with its node and ends only that call.</summary>
    internal void Call(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            Log.Exception(e, component.Node);
        }
    }

    internal void AwakeComponent(Component component)
    {
        if (component.IsAwake) return;
        component.IsAwake = true;
        Call(component, static c => c.Awake());
    }

    /// <summary>Brings the component's enabled state in line with its flag and its node's activity.</summary>
    internal void ComponentEnabledChanged(Component component)
    {
        var shouldRun = component.Enabled && component.Node.IsLive && !component.IsDestroyed && component.IsAwake;
        if (shouldRun == component.IsEnabledInEngine) return;
        component.IsEnabledInEngine = shouldRun;

        var hooks = ComponentHooks.Of(component.GetType());
        if (shouldRun)
        {
            if (hooks.Update) _updates.Add(component);
            if (hooks.LateUpdate) _lateUpdates.Add(component);
            if (!component.IsStarted) _pendingStarts.Add(component);
            Call(component, static c => c.OnEnable());
        }
        else
        {
            _updates.Remove(component);
            _lateUpdates.Remove(component);
            Call(component, static c => c.OnDisable());
        }
    }

    /// <summary>Start for every component enabled since the last call, including those that Start enables.</summary>
    private void StartNewComponents()
    {
        for (var i = 0; i < _pendingStarts.Count; i++)
        {
            var component = _pendingStarts[i];
            if (component.IsStarted || !component.IsEnabledInEngine) continue;
            component.IsStarted = true;
            Call(component, static c => c.Start());
        }

        _pendingStarts.Clear();
    }

    internal void QueueDestroy(Node node) => _nodesToDestroy.Add(node);

    internal void QueueDestroy(Component component) => _componentsToDestroy.Add(component);

    /// <summary>End of the frame: the destroys asked for during it, including those that OnDestroy asks for.</summary>
    /// <summary>One failing destroy is logged with its node; the others of the frame still happen.</summary>
    private void DestroyQueued()
    {
        for (var i = 0; i < _componentsToDestroy.Count; i++)
            Call(_componentsToDestroy[i], c => DestroyComponentNow(c, nodeIsGoing: false));
        _componentsToDestroy.Clear();
        for (var i = 0; i < _nodesToDestroy.Count; i++)
        {
            try
            {
                _nodesToDestroy[i].DestroyImmediate();
            }
            catch (Exception e)
            {
                Log.Exception(e, _nodesToDestroy[i]);
            }
        }

        _nodesToDestroy.Clear();
    }

    internal void DestroyComponentNow(Component component, bool nodeIsGoing)
    {
        if (component.IsDestroyed) return;
        // Marked first, so a routine's finally cannot start another one on the component that is going.
        component.IsDestroyed = true;
        component.StopAllRoutines();
        if (component.IsEnabledInEngine)
        {
            component.IsEnabledInEngine = false;
            _updates.Remove(component);
            _lateUpdates.Remove(component);
            Call(component, static c => c.OnDisable());
        }

        if (component.IsAwake) Call(component, static c => c.OnDestroy());
        if (!nodeIsGoing) component.Node.RemoveComponent(component);
    }

    internal void AddRoot(Node root) => _scenes.Add(root);

    internal void RemoveRoot(Node root) => _scenes.Remove(root);

    internal int SceneIndex(Node root) => _scenes.IndexOf(root);
}
