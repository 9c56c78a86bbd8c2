using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;

namespace Orvo.App.Tests.Recognition;

/// <summary>A headless engine with fixed frames, an in-memory log and a component to run routines on.</summary>
public sealed class EngineHarness
{
    public EngineHarness()
    {
        Engine = new Engine(new FixedStepClock(0.125), new PlatformServices { Log = new DebugLog(LogLines) });
        var root = Engine.LoadScene(new Node("Scene"));
        Host = root.AddComponent<RoutineHost>();
        Engine.RunFrame();
    }

    public Engine Engine { get; }

    public Component Host { get; }

    public MemoryLogSink LogLines { get; } = new();

    /// <inheritdoc cref="EngineSteps.RunUntil"/>
    public void RunUntil(Func<bool> done) => Engine.RunUntil(done, log: LogLines);

    public sealed class RoutineHost : Component;
}
