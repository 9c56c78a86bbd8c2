using System.Runtime.InteropServices;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// Gives memory the program no longer uses back to the system. Neither heap does so by itself soon: the
/// runtime keeps a collected heap's space for later and collects rarely while little is allocated, and
/// the C heap (the GL driver's, the native libraries') keeps freed blocks between live ones.
/// </summary>
internal static partial class FreedMemory
{
    private static bool _noTrim;

    /// <summary>Collects and compacts the managed heap, releasing its free space, then trims the C heap. Holds the calling thread for milliseconds: call it seldom.</summary>
    public static void GiveBack()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!_noTrim)
        {
            try
            {
                MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noTrim = true;   // not glibc: its heap stays as it is
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
