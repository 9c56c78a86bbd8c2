using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Orvo.Desktop.Video;

/// <summary>
/// Points LibVLCSharp at the system's libVLC 3 by its versioned file names, so that the runtime package
/// (libvlc5) is enough and the development package with its unversioned links is not needed.
/// </summary>
internal static class VlcNativeLibrary
{
    private static readonly Lock Gate = new();
    private static bool _initialized;

    private static readonly Dictionary<string, string[]> Candidates = new()
    {
        ["libvlc"] = ["libvlc.so.5", "libvlc.so"],
        ["libvlccore"] = ["libvlccore.so.9", "libvlccore.so"],
    };

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (_initialized) return;
            if (OperatingSystem.IsLinux()) NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
            if (OperatingSystem.IsLinux() && !NativeLibrary.TryLoad("libvlc.so.5", out _) && !NativeLibrary.TryLoad("libvlc.so", out _))
                throw new DllNotFoundException("libVLC 3 (libvlc.so.5) is not installed; install the packages libvlc5 and vlc-plugin-base.");
            Core.Initialize();
            _initialized = true;
        }
    }

    /// <summary>
    /// Loads libVLC's plugins of <paramref name="modules"/> (paths within its plugin folder, beside the loaded libvlccore),
    /// and the libraries they need, now; libVLC finds them loaded when it first uses them. False when the folder is not found.
    /// </summary>
    public static bool LoadPlugins(IEnumerable<string> modules)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var core = File.ReadLines("/proc/self/maps").Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(fields => fields.Length >= 6 && Path.GetFileName(fields[5]).StartsWith("libvlccore.so", StringComparison.Ordinal))
            .Select(fields => fields[5]).FirstOrDefault();
        if (Path.GetDirectoryName(core) is not { } folder || !Directory.Exists(Path.Combine(folder, "vlc", "plugins"))) return false;
        foreach (var module in modules) NativeLibrary.TryLoad(Path.Combine(folder, "vlc", "plugins", module), out _);
        return true;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (!Candidates.TryGetValue(name, out var files)) return IntPtr.Zero;
        foreach (var file in files)
        {
            if (NativeLibrary.TryLoad(file, out var handle)) return handle;
        }

        return IntPtr.Zero;
    }
}
