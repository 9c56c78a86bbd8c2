using Orvo.Platform.Devices;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Devices;

/// <summary>A stand-in for the system browser in scripted runs: each address the app opens becomes one line of a file.</summary>
public sealed class BrowserLog(string path, DebugLog log) : ISystemBrowser
{
    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public void OpenUrl(string url)
    {
        try
        {
            File.AppendAllText(Path, url.ReplaceLineEndings(" ") + Environment.NewLine);
            log.Info("Browser log: " + url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Browser log {Path}: {e.Message}");
        }
    }
}
