using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Orvo.Desktop.Host;
using Orvo.Desktop.Scripting;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Tests.Rendering;

/// <summary>
/// The host's window inside the test process (one window per process is all raylib allows), on the
/// fixture's display, at the default 540 × 960, with fixed frame times. The window's GL context belongs
/// to the thread that made it, so everything touching host or engine runs on that one thread, through
/// <see cref="Invoke"/>. Tests load their own scenes.
/// </summary>
public sealed class HostWindowFixture : IDisposable
{
    private readonly XvfbFixture _display = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-renderer-test-").FullName;
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private int _shots;

    public HostWindowFixture()
    {
        _thread = new Thread(() =>
        {
            foreach (var work in _work.GetConsumingEnumerable()) work();
        }) { IsBackground = true, Name = "window" };
        _thread.Start();
        Host = Invoke(() =>
        {
            var host = new DesktopHost(new HostOptions(), new DebugLog(Log), script: Array.Empty<ScriptCommand>());
            // The window layer reads DISPLAY from the process's native environment, not .NET's copy of it; both
            // point at this fixture's display only while the window opens.
            var inherited = Environment.GetEnvironmentVariable("DISPLAY");
            SetDisplay(_display.Display);
            try
            {
                if (!host.Open(new Node("Empty"))) throw new InvalidOperationException("no window: " + string.Join('\n', Log.Entries));
            }
            finally
            {
                SetDisplay(inherited);
            }

            return host;
        });
    }

    /// <summary>Touch only inside <see cref="Invoke"/>.</summary>
    public DesktopHost Host { get; }

    /// <summary>Runs <paramref name="work"/> on the window's thread and hands back its result or its exception.</summary>
    public T Invoke<T>(Func<T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    public void Invoke(Action work) => Invoke(() =>
    {
        work();
        return 0;
    });

    public MemoryLogSink Log { get; } = new();

    /// <summary>Runs <paramref name="frames"/> frames and keeps what the last one drew.</summary>
    public PngImage Frames(int frames = 2)
    {
        for (var i = 1; i < frames; i++) Host.RunOneFrame();
        var path = Path.Combine(_folder, $"shot-{++_shots}.png");
        ((IScriptHost)Host).RequestScreenshot(path);
        Host.RunOneFrame();
        return PngImage.Load(path);
    }

    public void Dispose()
    {
        Invoke(Host.Dispose);
        _work.CompleteAdding();
        _thread.Join();
        _display.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = display is null ? unsetenv("DISPLAY") : setenv("DISPLAY", display, 1);
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int unsetenv(string name);
}
