using System.Diagnostics;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// A display for window tests: the one in DISPLAY, or an Xvfb server this fixture starts itself (letting
/// Xvfb pick a free display number) and stops again, by its process id, when the tests are done.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    /// <summary>The display the test run was given, read once before any test could point DISPLAY elsewhere.</summary>
    private static readonly string? InheritedDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    private readonly Process? _xvfb;

    public XvfbFixture()
    {
        var display = InheritedDisplay;
        if (!string.IsNullOrEmpty(display))
        {
            Display = display;
            return;
        }

        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: Xvfb takes the first free display number and writes it to our pipe once it accepts clients.
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" })
            info.ArgumentList.Add(argument);
        try
        {
            _xvfb = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Window tests need Xvfb (Debian: apt-get install xvfb) or a DISPLAY.", e);
        }

        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 30 seconds.");
        }

        Display = ":" + line.Result.Trim();
    }

    /// <summary>The X display for the program under test, e.g. ":99".</summary>
    public string Display { get; }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _xvfb.Dispose();
    }
}
