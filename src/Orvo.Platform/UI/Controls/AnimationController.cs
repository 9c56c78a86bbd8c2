using Orvo.Platform.Core;

namespace Orvo.Platform.UI.Controls;

/// <summary>
/// A small state machine for UI animations: named states, each with an optional per-frame animation
/// (given the seconds spent in the state), and transitions fired by named triggers. A trigger stays set
/// until a transition from the current state (or from any state) uses it, as a press of "Start" waits for
/// the hint to be ready to start.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, Action<float>?> _states = [];
    private readonly List<(string? From, string Trigger, string To)> _transitions = [];
    private readonly HashSet<string> _triggers = [];

    public string? CurrentState { get; private set; }

    /// <summary>Seconds since the current state was entered.</summary>
    public float StateTime { get; private set; }

    /// <summary>Adds a state; the first one added is where the controller starts.</summary>
    public AnimationController AddState(string name, Action<float>? animate = null)
    {
        _states[name] = animate;
        CurrentState ??= name;
        return this;
    }

    /// <summary>From <paramref name="from"/> (nothing: from any state) to <paramref name="to"/> when <paramref name="trigger"/> is set.</summary>
    public AnimationController AddTransition(string? from, string trigger, string to)
    {
        if (!_states.ContainsKey(to)) throw new ArgumentException($"State '{to}' is unknown; add it with AddState first.", nameof(to));
        _transitions.Add((from, trigger, to));
        return this;
    }

    public void SetTrigger(string trigger) => _triggers.Add(trigger);

    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);

    public bool IsTriggerSet(string trigger) => _triggers.Contains(trigger);

    /// <summary>Enters a state at once.</summary>
    public void Play(string state)
    {
        if (!_states.ContainsKey(state))
        {
            Log.Warning($"Animation state '{state}' does not exist on '{Node.Name}'.", Node);
            return;
        }

        CurrentState = state;
        StateTime = 0;
    }

    protected internal override void Update()
    {
        foreach (var (from, trigger, to) in _transitions)
        {
            if ((from is not null && from != CurrentState) || !_triggers.Remove(trigger)) continue;
            Play(to);
            break;
        }

        if (CurrentState is null) return;
        _states[CurrentState]?.Invoke(StateTime);
        StateTime += Time.DeltaTime;
    }
}
