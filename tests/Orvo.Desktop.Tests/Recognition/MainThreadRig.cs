using System.Diagnostics;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Tests.Recognition;

/// <summary>An engine whose main-thread queue the test drains by running frames, the log it writes, and a wall clock moved by hand.</summary>
public sealed class MainThreadRig
{
    public MainThreadRig() => Engine = new Engine(new FixedStepClock(0.02), new PlatformServices { Log = new DebugLog(Log) });

    public MemoryLogSink Log { get; } = new();

    public HandClock Clock { get; } = new();

    public Engine Engine { get; }

    public MainThreadQueue MainThread => Engine.MainThread;

    /// <summary>Runs frames until the work on its way has come back to the main thread and been handled.</summary>
    public async Task SettleAsync()
    {
        var waited = Stopwatch.StartNew();
        while (MainThread.WorkInFlight > 0 || MainThread.Count > 0)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("no answer came back within 30 s");
            await Task.Delay(5);
            Engine.RunFrame();
        }
    }
}
