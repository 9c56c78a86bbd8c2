using Orvo.Platform.Logging;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>Saves what has been drawn so far this frame as a PNG file.</summary>
public static class Screenshot
{
    public static bool Save(string path, DebugLog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                log.Error($"Screenshot not saved: '{path}' must end in .png");
                return false;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();   // everything queued so far must reach the framebuffer first
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, full))
                {
                    log.Error($"Screenshot not saved: could not write '{full}'");
                    return false;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            log.Info($"Screenshot saved: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot not saved to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>A fresh file name in the screenshots folder, for the screenshot key.</summary>
    public static string NextPath(string folder) =>
        Path.Combine(folder, $"orvo-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}
