using System.Diagnostics;
using Orvo.Platform.Tests.Core;

namespace Orvo.Platform.Tests.Net;

public static class TestEngineSteps
{
    /// <summary>Steps frames until <paramref name="done"/> holds; real I/O gets a generous wall-clock bound.</summary>
    public static void RunUntil(this TestEngine t, Func<bool> done, double boundSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < boundSeconds, $"Not done after {boundSeconds} s of frames.");
            t.Engine.RunFrame();
            Thread.Yield();
        }
    }
}
