/*
 * Keeps the node's components in the order they were added and finds them by type on the node,
 * below it or above it. Adding links component and node first, then has the engine awake and
 * enable it; on a detached node that waits for EnterScene. Lookups pass over components marked
 * destroyed, which can still be in the list.
 */
namespace Orvo.Platform.Core;

public sealed partial class Node
{
    private readonly List<Component> _components = [];

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Adds a new component. On a node of a loaded scene it is created at once (and enabled when active).</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a new component, letting <paramref name="configure"/> fill its fields before it is created.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        // The component has no node yet, so setting Enabled here only stores the flag, and an
        // exception leaves the node unchanged.
        configure(component);
        return AddComponent(component);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' was destroyed; components cannot be added.");
        if (component.Node is not null) throw new InvalidOperationException($"'{component.GetType().Name}' is already on node '{component.Node.Name}'.");
        component.Node = this;
        _components.Add(component);
        if (Engine is not null)
        {
            // Awake goes first because ComponentEnabledChanged does not enable a component that is
            // not awake. Activity is read afterwards, since Awake may deactivate the node.
            Engine.AwakeComponent(component);
            if (_activeInHierarchy) Engine.ComponentEnabledChanged(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // A component being destroyed stays listed while its OnDisable and OnDestroy run, so
        // lookups made from those hooks must skip it.
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed) found.Add(match);
        return found;
    }

    /// <summary>The first match on this node or below, depth first; inactive nodes only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Being active in the hierarchy needs active ancestors, so the whole branch can be skipped
        // here.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    internal void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        // The recursion appends to the caller's list, a node before its children, which lets
        // FindComponents gather several scenes into one list.
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var component in _components)
            if (component is T match && !component.IsDestroyed) found.Add(match);
        foreach (var child in _children) child.CollectInChildren(found, includeInactive);
    }

    /// <summary>The first match on this node or one of its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Activity is not checked on the way up, so a match on an inactive ancestor counts.
        for (var node = this; node is not null; node = node.Parent)
        {
            var found = node.GetComponent<T>();
            if (found is not null) return found;
        }

        return null;
    }

    /// <summary>
    /// Only the list entry goes; component.Node stays set, so AddComponent refuses a removed
    /// component.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);
}
