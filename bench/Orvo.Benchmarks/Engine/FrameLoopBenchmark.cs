/*
 * Times single engine frames under three loads: 1,000 and 10,000 updating components, and 1,000
 * routines that stay suspended. Each load gets its own engine, so none carries over into the next
 * figure. The scene must be loaded before the load is added, because both helpers attach their
 * nodes to the engine's first scene.
 */
using System.Collections;
using System.Diagnostics;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;

namespace Orvo.Benchmarks.Engine;

/// <summary>
/// Per-frame cost of the frame loop itself: many ticking components, many routines waiting for
/// seconds, and the bytes the loop allocates per frame once warm.
/// Targets: 10,000 ticking components within 0.5 ms; 1,000 waiting routines within 0.1 ms; 0 bytes.
/// </summary>
public static class FrameLoopBenchmark
{
    private sealed class Ticker : Component
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }

    /// <summary>
    /// Has no update of its own, so the routines it owns are the load being measured.
    /// </summary>
    private sealed class Idle : Component
    {
    }

    public static void Run()
    {
        Measure("1,000 ticking components", engine => AddTickers(engine, 1_000));
        Measure("10,000 ticking components", engine => AddTickers(engine, 10_000));
        Measure("1,000 routines waiting for seconds", engine => AddWaitingRoutines(engine, 1_000));
    }

    private static void AddTickers(Orvo.Platform.Core.Engine engine, int count)
    {
        var root = engine.Scenes[0];
        for (var i = 0; i < count; i++) new Node($"n{i}").AddComponent<Ticker>().Node.SetParent(root);
    }

    private static void AddWaitingRoutines(Orvo.Platform.Core.Engine engine, int count)
    {
        var owner = new Node("owner");
        owner.SetParent(engine.Scenes[0]);
        var idle = owner.AddComponent<Idle>();
        for (var i = 0; i < count; i++) idle.StartRoutine(WaitLong());
    }

    private static IEnumerator WaitLong()
    {
        // A billion seconds outlasts the run's 2,200 frames, about 37 simulated seconds, so no
        // routine resumes and only the waiting is measured.
        yield return new WaitForSeconds(1e9f);
    }

    private static void Measure(string name, Action<Orvo.Platform.Core.Engine> populate)
    {
        var engine = new Orvo.Platform.Core.Engine(new FixedStepClock(1 / 60.0), new PlatformServices { Log = new DebugLog() });
        engine.LoadScene(new Node("scene"));
        populate(engine);

        const int warmup = 200, frames = 2_000;
        for (var i = 0; i < warmup; i++) engine.RunFrame();

        // Allocated before the byte count is read, so the array is not charged to the frames.
        var samples = new double[frames];
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            engine.RunFrame();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // Sorting puts the percentiles at fixed places: index 1,000 of 2,000 for the median, 1,980
        // for p99. It follows the last byte reading, so it cannot affect that figure.
        Array.Sort(samples);
        Console.WriteLine(
            $"{name,-40} median {samples[frames / 2]:F4} ms  p99 {samples[frames * 99 / 100]:F4} ms  " +
            $"allocated {allocated / (double)frames:F1} B/frame");
    }
}
