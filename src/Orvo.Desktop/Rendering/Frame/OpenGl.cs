using System.Runtime.InteropServices;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not offer: the driver's texture size limit, writing rows into one
/// mipmap level of a texture, copying pixels between framebuffers and reading one back. raylib draws through the system's OpenGL library with the window's context
/// current, so these are plain calls; where the library cannot be reached they do nothing.
/// </summary>
internal static partial class OpenGl
{
    private const string Library = "libGL.so.1";
    private const int MaxTextureSizeQuery = 0x0D33;
    private const uint Texture2D = 0x0DE1;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;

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

    /// <summary>
    /// Copies the bottom-left <paramref name="width"/> × <paramref name="height"/> pixels of one framebuffer
    /// (0: the window's) into another, as they are; leaves the window's bound. False where OpenGL cannot be reached.
    /// </summary>
    public static bool CopyPixels(uint from, uint to, int width, int height)
    {
        try
        {
            glBindFramebuffer(ReadFramebuffer, from);
            glBindFramebuffer(DrawFramebuffer, to);
            glBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
            glBindFramebuffer(Framebuffer, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The RGBA pixel at <paramref name="x"/>, <paramref name="y"/> (from the bottom-left) of the bound framebuffer; null where OpenGL cannot be reached.</summary>
    public static unsafe (byte R, byte G, byte B, byte A)? ReadPixel(int x, int y)
    {
        try
        {
            var pixel = stackalloc byte[4];
            glReadPixels(x, y, 1, 1, Rgba, UnsignedByte, pixel);
            return (pixel[0], pixel[1], pixel[2], pixel[3]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport(Library)]
    private static partial void glGetIntegerv(int pname, out int data);

    [LibraryImport(Library)]
    private static unsafe partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);

    [LibraryImport(Library)]
    private static partial void glBindFramebuffer(uint target, uint framebuffer);

    [LibraryImport(Library)]
    private static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    [LibraryImport(Library)]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport(Library)]
    private static unsafe partial void glTexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, byte* pixels);
}
