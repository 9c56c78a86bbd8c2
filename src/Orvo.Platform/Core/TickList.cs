namespace Orvo.Platform.Core;

/// <summary>
/// The components that get one per-frame hook. Removal leaves a hole that is closed after the pass,
/// so the list can change while it is walked and the walk allocates nothing.
/// </summary>
internal sealed class TickList(bool late)
{
    private readonly List<Component?> _items = [];
    private int _holes;

    public int Count => _items.Count - _holes;

    public void Add(Component component)
    {
        SetSlot(component, _items.Count);
        _items.Add(component);
    }

    public void Remove(Component component)
    {
        var slot = late ? component.LateUpdateSlot : component.UpdateSlot;
        if (slot < 0) return;
        _items[slot] = null;
        SetSlot(component, -1);
        _holes++;
    }

    /// <summary>Calls the hook on every started component that was in the list when the pass began.</summary>
    public void Run(Action<Component> call)
    {
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _items[i];
            if (component is { IsStarted: true }) call(component);
        }

        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var component = _items[i];
            if (component is null) continue;
            SetSlot(component, kept);
            _items[kept++] = component;
        }

        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }

    private void SetSlot(Component component, int slot)
    {
        if (late) component.LateUpdateSlot = slot;
        else component.UpdateSlot = slot;
    }
}
