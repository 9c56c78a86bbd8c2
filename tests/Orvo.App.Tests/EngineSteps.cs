using System.Diagnostics;
using Orvo.Platform.Core;

namespace Orvo.App.Tests;

public static class EngineSteps
{
    /// <summary>Steps frames until <paramref name="done"/> holds; real I/O on loopback gets a generous wall-clock bound.</summary>
    public static void RunUntil(this Engine engine, Func<bool> done, double boundSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < boundSeconds, $"Not done after {boundSeconds} s of frames.");
            engine.RunFrame();
            Thread.Yield();
        }
    }
}
