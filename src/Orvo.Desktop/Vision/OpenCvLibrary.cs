using Orvo.Platform.Logging;

namespace Orvo.Desktop.Vision;

/// <summary>
/// Whether OpenCV's native library loads on this machine. Without it no picture can be looked at, so the
/// program falls back to the desk's model rather than a camera view in which no page is ever found.
/// </summary>
public static class OpenCvLibrary
{
    public static bool Loads(DebugLog log)
    {
        try
        {
            log.Debug($"Vision: OpenCV {OpenCvSharp.Cv2.GetVersionString()}.");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The loader's message lists every folder it tried; its first sentence says what failed.
            var reason = e.GetBaseException().Message.Split(". ", 2)[0].Split('\n', 2)[0].Trim();
            log.Error($"Vision: OpenCV's native library could not be loaded ({reason}); pages are found in the desk's model instead, and no camera or video is opened.");
            return false;
        }
    }
}
