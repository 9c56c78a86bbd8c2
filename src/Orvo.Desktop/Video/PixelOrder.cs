using System.Numerics;
using System.Runtime.InteropServices;

namespace Orvo.Desktop.Video;

internal static class PixelOrder
{
    /// <summary>
    /// Turns BGRA pixels into opaque RGBA in place; video has no transparency, and libVLC leaves the fourth
    /// byte to chance. libVLC converts to its own 32-bit RGB (blue first in memory) with a fast converter,
    /// and to RGBA only through a general scaler that costs as much CPU again as the whole decode; this
    /// swap afterwards is one pass over the memory.
    /// </summary>
    public static void BgraToOpaqueRgba(Span<byte> pixels)
    {
        var words = MemoryMarshal.Cast<byte, uint>(pixels);
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var green = new Vector<uint>(0x0000FF00u);
            var alpha = new Vector<uint>(0xFF000000u);
            var low = new Vector<uint>(0x000000FFu);
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(words);
            for (var v = 0; v < vectors.Length; v++)
            {
                var p = vectors[v];
                vectors[v] = alpha | (p & green) | ((p >> 16) & low) | ((p & low) << 16);
            }

            i = vectors.Length * Vector<uint>.Count;
        }

        for (; i < words.Length; i++)
        {
            var p = words[i];
            words[i] = 0xFF000000u | (p & 0x0000FF00u) | ((p >> 16) & 0xFFu) | ((p & 0xFFu) << 16);
        }
    }
}
