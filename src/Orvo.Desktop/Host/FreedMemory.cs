using System.Runtime.InteropServices;

namespace Orvo.Desktop.Host;

/// <summary>
/// Gives memory the program no longer uses back to the system. Neither heap does so by itself soon: the
/// runtime keeps a collected heap's space for later and collects rarely while little is allocated, and
/// the C heap (the GL driver's, the native libraries') keeps freed blocks between live ones. Giving it back is
/// the host's: the parts that let much go (the renderer's pictures, the vision worker, a video player) ask for it,
/// from any thread, and the host does it once, at the end of a frame.
/// </summary>
internal static partial class FreedMemory
{
    private static bool _notGlibc;
    private static int _asked;

    /// <summary>Much memory was let go: the host gives it back at the end of the frame. Safe from any thread.</summary>
    public static void Ask() => Volatile.Write(ref _asked, 1);

    /// <summary>The host, after a frame: gives memory back if a part asked for it since the last time.</summary>
    public static void GiveBackIfAsked()
    {
        if (Interlocked.Exchange(ref _asked, 0) == 1) GiveBack();
    }

    /// <summary>Collects and compacts the managed heap, releasing its free space, then trims the C heap. Holds the calling thread for milliseconds.</summary>
    private static void GiveBack()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!_notGlibc)
        {
            try
            {
                _ = MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _notGlibc = true;
            }
        }
    }

    /// <summary>
    /// Blocks of <see cref="OwnMappingBytes"/> and more (pictures decoded, read back, converted) get a mapping of
    /// their own, which goes back to the system when freed. Otherwise glibc raises that threshold each time such a
    /// block is freed, and from then on keeps their memory in its heap, between smaller blocks still in use.
    /// </summary>
    public static void ReturnLargeBlocksAtOnce()
    {
        const int mmapThreshold = -3;   // M_MMAP_THRESHOLD
        if (_notGlibc) return;
        try
        {
            _ = MallOpt(mmapThreshold, OwnMappingBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _notGlibc = true;
        }
    }

    public const int OwnMappingBytes = 256 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
