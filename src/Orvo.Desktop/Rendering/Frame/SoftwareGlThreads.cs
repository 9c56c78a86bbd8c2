using System.Runtime.InteropServices;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// Mesa's software GL rasterises on one thread per core and wakes every one of them for each frame. A
/// phone screen's frames are small: on 15 cores the wake-ups of page 1 with its video cost 11 % of a core,
/// two threads 5 %, and they keep up with a full-screen video. Two are asked for before the window opens,
/// unless the user chose a number (LP_NUM_THREADS); other drivers do not read it.
/// </summary>
internal static partial class SoftwareGlThreads
{
    private const string Variable = "LP_NUM_THREADS";
    private const string Preferred = "2";

    public static void PreferFew()
    {
        // The runtime's own environment block does not reach native code on Linux: set the C library's.
        try
        {
            setenv(Variable, Preferred, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
