using System.Buffers.Binary;

namespace Orvo.ContentService.Recognition;

/// <summary>
/// The format and size a JPEG or PNG file claims in its header, read without decoding it, so a picture too large
/// is refused before any pixel is made.
/// </summary>
public static class PictureHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> file) => file.StartsWith(PngSignature);

    public static bool IsJpeg(ReadOnlySpan<byte> file) => file.Length >= 3 && file[0] == 0xFF && file[1] == 0xD8 && file[2] == 0xFF;

    /// <summary>The width and height the header gives, or nothing when it is neither format or the header is cut short or broken.</summary>
    public static (int Width, int Height)? SizeOf(ReadOnlySpan<byte> file)
    {
        if (IsPng(file))
        {
            // The first chunk is IHDR: length, type, then width and height, big-endian.
            if (file.Length < 24 || !file.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
            var (w, h) = (BinaryPrimitives.ReadInt32BigEndian(file[16..]), BinaryPrimitives.ReadInt32BigEndian(file[20..]));
            return w > 0 && h > 0 ? (w, h) : null;
        }

        if (!IsJpeg(file)) return null;
        // Segments follow the start marker; the frame header (SOF0..SOF15 but DHT, JPG and DAC) holds the size.
        var at = 2;
        while (at + 4 <= file.Length)
        {
            if (file[at] != 0xFF) return null;
            var marker = file[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7)
            {
                at += 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 2)..]);
            if (length < 2) return null;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > file.Length) return null;
                var (h, w) = (BinaryPrimitives.ReadUInt16BigEndian(file[(at + 5)..]), BinaryPrimitives.ReadUInt16BigEndian(file[(at + 7)..]));
                return w > 0 && h > 0 ? (w, h) : null;
            }

            if (marker == 0xDA) return null;   // image data before any frame header
            at += 2 + length;
        }

        return null;
    }
}
