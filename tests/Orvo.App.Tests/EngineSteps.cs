using System.Diagnostics;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;

namespace Orvo.App.Tests;

public static class EngineSteps
{
    /// <summary>How long an answer on its way (a request to 127.0.0.1, a decode) may take before the wait fails.</summary>
    public const double AnswerSeconds = 30;

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. While the app waits for an answer (work in flight and
    /// nothing queued for the main thread), no frame runs: the app's clock stands still, as on a network that
    /// answers at once, so the app time that passes is the same on an idle machine and on a busy one, and a
    /// notice or a cool-down cannot run out while a picture is on its way. A condition not met within
    /// <paramref name="maxFrames"/> frames, or an answer not posted within <see cref="AnswerSeconds"/>, fails with
    /// the app's last log lines.
    /// </summary>
    public static void RunUntil(this Engine engine, Func<bool> done, int maxFrames = 20_000, MemoryLogSink? log = null)
    {
        var queue = engine.MainThread;
        var frames = 0;
        var waiting = new Stopwatch();
        while (!done())
        {
            if (queue.WorkInFlight > 0 && queue.Count == 0)
            {
                waiting.Start();
                SpinWait.SpinUntil(() => queue.Count > 0 || queue.WorkInFlight == 0, 10);
                if (waiting.Elapsed.TotalSeconds > AnswerSeconds)
                    Assert.Fail($"{queue.WorkInFlight} answers still on their way after {AnswerSeconds} s.{LastLines(log)}");
                continue;
            }

            waiting.Reset();
            if (++frames > maxFrames) Assert.Fail($"Not done within {maxFrames} frames ({engine.Time.Time:0.#} s of app time).{LastLines(log)}");
            engine.RunFrame();
        }
    }

    private static string LastLines(MemoryLogSink? log) =>
        log is null ? "" : "\nLast log lines:\n" + string.Join('\n', log.Entries.TakeLast(30).Select(e => $"{e.Level}: {e.Message}"));
}
