using System.Runtime.InteropServices;

namespace Orvo.Desktop.Host;

/// <summary>
/// Whether an X display can be reached, asked before the window opens: raylib's window layer crashes the
/// process instead of failing when it finds no display, so the host checks first and can say why.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool CanConnect(out string reason)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }

        try
        {
            var connection = XOpenDisplay(null);
            if (connection == IntPtr.Zero)
            {
                reason = $"the X display '{display}' does not answer";
                return false;
            }

            XCloseDisplay(connection);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is missing";
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
