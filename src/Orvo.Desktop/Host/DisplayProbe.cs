using System.Runtime.InteropServices;

namespace Orvo.Desktop.Host;

/// <summary>
/// Whether an X display can be reached, asked before the window opens: raylib's window layer crashes the
/// process instead of failing when it finds no display, so the host checks first and can say why.
/// The probe's connection stays open until the window has its own: an X server with no clients left
/// resets itself, and a window opening during that reset would find no display.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _connection;

    private DisplayProbe(IntPtr connection) => _connection = connection;

    public static DisplayProbe? Connect(out string reason)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return null;
        }

        try
        {
            var connection = XOpenDisplay(null);
            reason = connection == IntPtr.Zero ? $"the X display '{display}' does not answer" : "";
            return connection == IntPtr.Zero ? null : new DisplayProbe(connection);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is missing";
            return null;
        }
    }

    public void Dispose()
    {
        if (_connection == IntPtr.Zero) return;
        _ = XCloseDisplay(_connection);
        _connection = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
