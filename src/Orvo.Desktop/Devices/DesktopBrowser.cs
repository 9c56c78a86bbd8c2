using System.Diagnostics;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Devices;

/// <summary>
/// The system browser: opens http and https addresses with xdg-open. The address is handed over as one
/// argument, never through a shell, so nothing in it can run as a command.
/// </summary>
public sealed class DesktopBrowser(DebugLog log, Func<ProcessStartInfo, Process?>? start = null) : ISystemBrowser
{
    private readonly Func<ProcessStartInfo, Process?> _start = start ?? Process.Start;

    public bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url, out var address))
        {
            log.Warning($"Browser: refused to open '{url}': only http and https addresses are opened");
            return false;
        }

        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = _start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"Browser: could not start xdg-open for '{address.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    void ISystemBrowser.OpenUrl(string url) => OpenUrl(url);

    internal static bool IsWebAddress(string? url, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        address = parsed;
        return true;
    }
}
