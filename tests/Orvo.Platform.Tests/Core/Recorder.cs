/*
 * Turns hook calls into text lines such as "r.Awake", so that a test can check their order by
 * comparing lists.
 */
using Orvo.Platform.Core;

namespace Orvo.Platform.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Starts as a list of its own; to share one from Awake onward, assign it in the AddComponent
    /// callback.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "r";

    public Action? OnUpdate { get; set; }

    /// <summary>Runs after the journal line of OnEnable.</summary>
    public Action? Enabling { get; set; }

    protected internal override void Awake() => Journal.Add($"{Label}.Awake");

    protected internal override void OnEnable()
    {
        // The line is written before the action runs, so it is kept even when the action throws or
        // switches nodes off.
        Journal.Add($"{Label}.OnEnable");
        Enabling?.Invoke();
    }

    protected internal override void Start() => Journal.Add($"{Label}.Start");

    protected internal override void Update()
    {
        Journal.Add($"{Label}.Update");
        OnUpdate?.Invoke();
    }

    protected internal override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");

    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{Label}.Pause({paused})");
}
