using System.Runtime.InteropServices;

namespace Orvo.Desktop.Rendering;

/// <summary>Asks the OpenGL driver of the open window what it can take.</summary>
internal static partial class GpuLimits
{
    private const int GlMaxTextureSize = 0x0D33;

    /// <summary>The longest texture side the driver takes, or <paramref name="fallback"/> where it cannot be asked.</summary>
    public static int MaxTextureSize(int fallback)
    {
        try
        {
            glGetIntegerv(GlMaxTextureSize, out var size);
            return size > 0 ? size : fallback;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return fallback;
        }
    }

    // raylib draws through the system's OpenGL library; with a current context the query is a plain call.
    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(int pname, out int data);
}
