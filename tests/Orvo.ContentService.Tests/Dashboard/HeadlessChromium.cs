using System.Diagnostics;

namespace Orvo.ContentService.Tests.Dashboard;

/// <summary>Debian's chromium, headless, with a fresh profile per run and nothing fetched besides the page.</summary>
internal sealed class HeadlessChromium : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "orvo-chromium-" + Guid.NewGuid().ToString("N"));

    public HeadlessChromium() => Directory.CreateDirectory(_profile);

    /// <summary>The page's DOM once it has loaded (after redirects), as chromium serialises it.</summary>
    public Task<string> DumpDomAsync(Uri page) => RunAsync(["--dump-dom", page.ToString()]);

    /// <summary>Loads the page in a window of this size and saves what it shows as PNG.</summary>
    public Task ScreenshotAsync(Uri page, string file, int width, int height) =>
        RunAsync([$"--screenshot={file}", $"--window-size={width},{height}", "--hide-scrollbars", page.ToString()]);

    private async Task<string> RunAsync(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("chromium")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var argument in (string[])["--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", $"--user-data-dir={_profile}"])
            start.ArgumentList.Add(argument);
        // Chromium's sandbox refuses to start as root; everywhere else it stays on.
        if (Environment.IsPrivilegedProcess)
            start.ArgumentList.Add("--no-sandbox");
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium did not finish within 90 s: " + await errors);
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"chromium ended with {process.ExitCode}: {await errors}");
        return await output;
    }

    public void Dispose() => Directory.Delete(_profile, recursive: true);
}
