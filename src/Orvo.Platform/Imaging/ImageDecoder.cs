using StbImageSharp;

namespace Orvo.Platform.Imaging;

/// <summary>
/// Decodes PNG and JPEG files into RGBA pixels, on any thread. The bytes usually come from the network,
/// so anything else, a broken file or an image too large to hold is refused with an error text.
/// </summary>
public static class ImageDecoder
{
    public const int MaxSide = 16384;
    public const long MaxPixels = 32L * 1024 * 1024;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    public static bool TryDecode(byte[] data, out DecodedImage? image, out string error) =>
        TryDecode(data, MaxPixels, out image, out error);

    /// <summary>The size a PNG or JPEG file claims, read from its header alone.</summary>
    public static bool TryReadSize(byte[] data, out int width, out int height, out string error)
    {
        (width, height) = (0, 0);
        if (!data.AsSpan().StartsWith(PngSignature) && !data.AsSpan().StartsWith(JpegSignature))
        {
            error = data.Length == 0 ? "Not an image: the body is empty." : "Not an image: the body is neither PNG nor JPEG.";
            return false;
        }

        try
        {
            using var header = new MemoryStream(data, writable: false);
            var info = ImageInfo.FromStream(header);
            if (info is null || info.Value.Width <= 0 || info.Value.Height <= 0)
            {
                error = "Not an image: the header cannot be read.";
                return false;
            }

            (width, height) = (info.Value.Width, info.Value.Height);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = $"Not an image: {e.Message}";
            return false;
        }
    }

    /// <param name="maxPixels">The largest picture decoded, width times height; a file that claims more is refused unread.</param>
    public static bool TryDecode(byte[] data, long maxPixels, out DecodedImage? image, out string error)
    {
        image = null;
        try
        {
            // Read the size first: a small file can claim a huge picture, and decoding would allocate it.
            if (!TryReadSize(data, out var width, out var height, out error)) return false;
            if (width > MaxSide || height > MaxSide || (long)width * height > maxPixels)
            {
                error = $"Image of {width}x{height} pixels is larger than allowed ({MaxSide} a side, {maxPixels} pixels).";
                return false;
            }

            var result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (result.Data is null || result.Data.Length != (long)result.Width * result.Height * 4)
            {
                error = "Not an image: decoding gave no pixels.";
                return false;
            }

            image = new DecodedImage(result.Width, result.Height, result.Data);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = $"Not an image: {e.Message}";
            return false;
        }
    }
}
