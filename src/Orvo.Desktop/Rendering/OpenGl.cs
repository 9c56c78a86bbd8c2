using System.Runtime.InteropServices;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not offer: the driver's texture size limit, and writing rows into one
/// mipmap level of a texture. raylib draws through the system's OpenGL library with the window's context
/// current, so these are plain calls; where the library cannot be reached they do nothing.
/// </summary>
internal static partial class OpenGl
{
    private const string Library = "libGL.so.1";
    private const int MaxTextureSizeQuery = 0x0D33;
    private const uint Texture2D = 0x0DE1;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;

    /// <summary>The longest texture side the driver takes, or <paramref name="fallback"/> where it cannot be asked.</summary>
    public static int MaxTextureSize(int fallback)
    {
        try
        {
            glGetIntegerv(MaxTextureSizeQuery, out var size);
            return size > 0 ? size : fallback;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return fallback;
        }
    }

    /// <summary>Writes <paramref name="rows"/> RGBA rows from row <paramref name="y"/> of mipmap <paramref name="level"/>; false where OpenGL cannot be reached.</summary>
    public static unsafe bool WriteRows(uint texture, int level, int y, int width, int rows, byte* pixels)
    {
        try
        {
            glBindTexture(Texture2D, texture);
            glTexSubImage2D(Texture2D, level, 0, y, width, rows, Rgba, UnsignedByte, pixels);
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(Library)]
    private static partial void glGetIntegerv(int pname, out int data);

    [LibraryImport(Library)]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport(Library)]
    private static unsafe partial void glTexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, byte* pixels);
}
