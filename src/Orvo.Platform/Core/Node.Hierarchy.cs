namespace Orvo.Platform.Core;

public sealed partial class Node
{
    private readonly List<Node> _children = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal bool IsDestroyQueued;

    public Node? Parent { get; private set; }

    /// <summary>Children in drawing order: later siblings are drawn above earlier ones.</summary>
    public IReadOnlyList<Node> Children => _children;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all of its ancestors are.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>In a loaded scene and active in the hierarchy: its enabled components get their hooks.</summary>
    internal bool IsLive => Engine is not null && _activeInHierarchy;

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Engine?.SceneIndex(this) ?? 0;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        ApplyActive(Parent?._activeInHierarchy ?? true);
    }

    /// <summary>
    /// Moves the node under <paramref name="parent"/> as its last child, keeping its local placement.
    /// Nothing makes it a root: of its engine's scene list when it was in one, or a detached node.
    /// Entering a loaded scene creates the subtree's components, parent first.
    /// </summary>
    public void SetParent(Node? parent)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' was destroyed; it cannot be moved.");
        if (parent == Parent && parent is not null) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Node '{Name}' cannot become a child of its own subtree ('{parent!.Name}').");
        if (parent?.IsDestroyed == true) throw new InvalidOperationException($"Parent '{parent.Name}' was destroyed.");

        var oldParent = Parent;
        var oldEngine = Engine;
        var newEngine = parent is null ? oldEngine : parent.Engine;
        if (oldEngine is not null && newEngine is not null && oldEngine != newEngine)
            throw new InvalidOperationException($"Node '{Name}' belongs to another engine; build a new one there.");

        if (oldParent is not null)
        {
            oldParent._children.Remove(this);
        }
        else if (oldEngine is not null)
        {
            oldEngine.RemoveRoot(this);
        }

        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        else newEngine?.AddRoot(this);
        PlacementChanged();

        if (oldEngine is null && newEngine is not null)
        {
            EnterScene(newEngine, parent?._activeInHierarchy ?? true);
        }
        else if (oldEngine is not null && newEngine is null)
        {
            // Only a node of a scene moved under a detached parent gets here: it leaves the scene.
            LeaveScene();
        }
        else
        {
            ApplyActive(parent?._activeInHierarchy ?? true);
        }

        NotifyParentChanged();
        oldParent?.NotifyChildrenChanged();
        parent?.NotifyChildrenChanged();
    }

    /// <summary>Moves the node to <paramref name="index"/> among its siblings (drawing order).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Parent.NotifyChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Whether <paramref name="ancestor"/> lies above this node (the node itself does not count).</summary>
    public bool IsDescendantOf(Node? ancestor)
    {
        for (var node = Parent; node is not null; node = node.Parent)
            if (node == ancestor) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node._children.Find(c => c.Name == name);
            if (node is null) return null;
        }

        return node;
    }

    /// <summary>Destroys the node and its subtree at the end of the current frame; at once when detached.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyQueued) return;
        if (Engine is null)
        {
            DestroyImmediate();
            return;
        }

        IsDestroyQueued = true;
        Engine.QueueDestroy(this);
    }

    /// <summary>Destroys the node and its subtree now: disabled, then destroyed children first, then removed.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        var engine = Engine;
        if (_activeInHierarchy && engine is not null) ApplyActive(false, force: true);
        DestroySubtree();

        var parent = Parent;
        if (parent is not null)
        {
            parent._children.Remove(this);
            Parent = null;
            parent.NotifyChildrenChanged();
        }
        else
        {
            engine?.RemoveRoot(this);
        }
    }

    private void DestroySubtree()
    {
        foreach (var child in _children.ToArray()) child.DestroySubtree();
        foreach (var component in _components.ToArray()) Engine?.DestroyComponentNow(component, nodeIsGoing: true);
        foreach (var component in _components) component.IsDestroyed = true;
        IsDestroyed = true;
        Engine = null;
    }

    /// <summary>Makes this detached node a scene root of <paramref name="engine"/>.</summary>
    internal void SetParentToScene(Engine engine)
    {
        engine.AddRoot(this);
        EnterScene(engine, parentActive: true);
    }

    internal void EnterScene(Engine engine, bool parentActive)
    {
        Engine = engine;
        _activeInHierarchy = _activeSelf && parentActive;
        foreach (var component in _components.ToArray())
        {
            if (component.IsDestroyed) continue;
            engine.AwakeComponent(component);
            if (_activeInHierarchy) engine.ComponentEnabledChanged(component);
        }

        foreach (var child in _children.ToArray()) child.EnterScene(engine, _activeInHierarchy);
    }

    private void LeaveScene()
    {
        ApplyActive(false, force: true);
        SetEngineRecursive(null);
    }

    private void SetEngineRecursive(Engine? engine)
    {
        Engine = engine;
        foreach (var child in _children) child.SetEngineRecursive(engine);
    }

    /// <summary>
    /// Recomputes active-in-hierarchy for the subtree: on activation, parents are enabled before their
    /// children; on deactivation, children are disabled before their parents.
    /// </summary>
    private void ApplyActive(bool parentActive, bool force = false)
    {
        var wasActive = _activeInHierarchy;
        var nowActive = !force && _activeSelf && parentActive;
        if (wasActive == nowActive) return;
        _activeInHierarchy = nowActive;

        if (nowActive)
        {
            NotifyComponentsOfActivity();
            // A component enabled on the way may deactivate this node again: the remaining children follow.
            foreach (var child in _children.ToArray())
            {
                if (!_activeInHierarchy) break;
                child.ApplyActive(true);
            }
        }
        else
        {
            foreach (var child in _children.ToArray()) child.ApplyActive(false, force);
            NotifyComponentsOfActivity();
        }
    }

    private void NotifyComponentsOfActivity()
    {
        if (Engine is null) return;
        foreach (var component in _components.ToArray())
        {
            if (!_activeInHierarchy) component.StopAllRoutines();
            Engine.ComponentEnabledChanged(component);
        }
    }

    private void NotifyParentChanged()
    {
        if (Engine is null) return;
        foreach (var component in _components.ToArray()) Engine.Call(component, static c => c.OnParentChanged());
    }

    private void NotifyChildrenChanged()
    {
        if (Engine is null) return;
        foreach (var component in _components.ToArray()) Engine.Call(component, static c => c.OnChildrenChanged());
    }
}
