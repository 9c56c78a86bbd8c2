/*
 * Checks that image bytes become RGBA pixels, four bytes each with the top row first, or are
 * refused with an error text. Exact pixels are expected of PNG, while JPEG is lossy and is
 * compared through AssertNear with a small tolerance. Refusals cover text, files cut short and
 * headers that claim too large a picture.
 */
using Orvo.Platform.Imaging;

namespace Orvo.Platform.Tests.Imaging;

public class ImageDecoderTests
{
    [Fact]
    public void A_png_decodes_to_its_exact_rgba_pixels_rows_top_first()
    {
        // The last pixel has colour but zero alpha and must come back as 10, 20, 30, 0: colour is
        // neither cleared nor multiplied by alpha.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 128, /* second row */ 0, 0, 255, 255, 10, 20, 30, 0];

        Assert.True(ImageDecoder.TryDecode(TestImages.Png(2, 2, pixels), out var image, out var error), error);

        Assert.Equal((2, 2), (image!.Width, image.Height));
        Assert.Equal(pixels, image.Pixels);
    }

    [Fact]
    public void A_jpeg_decodes_to_rgba_close_to_its_colours()
    {
        Assert.True(ImageDecoder.TryDecode(TestImages.RedBlueJpeg, out var image, out var error), error);

        Assert.Equal((32, 16), (image!.Width, image.Height));
        // Row 8, column 4 starts at byte (8 * 32 + 4) * 4 = 1040; columns 4 and 28 lie well away
        // from the colour border at column 16.
        AssertNear([255, 0, 0, 255], image.Pixels.AsSpan((8 * 32 + 4) * 4, 4));
        AssertNear([0, 0, 255, 255], image.Pixels.AsSpan((8 * 32 + 28) * 4, 4));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0 })]
    public void Bytes_that_are_no_image_give_an_error_text(byte[] data)
    {
        Assert.False(ImageDecoder.TryDecode(data, out var image, out var error));
        Assert.Null(image);
        Assert.StartsWith("Not an image", error);
    }

    [Theory]
    [InlineData(20000, 10)]
    [InlineData(8000, 8000)]
    public void A_file_that_claims_a_huge_picture_is_refused_before_decoding(int width, int height)
    {
        // No pixel data follows the header, so this message can only come from the claimed size.
        Assert.False(ImageDecoder.TryDecode(TestImages.PngHeaderOnly(width, height), out _, out var error));
        Assert.Contains("larger than allowed", error);
    }

    [Fact]
    public void Decoding_on_many_threads_at_once_gives_the_same_pixels()
    {
        ImageDecoder.TryDecode(TestImages.RedBlueJpeg, out var jpeg, out _);
        var png = TestImages.Png(64, 64, Enumerable.Range(0, 64 * 64 * 4).Select(i => (byte)(i * 7)).ToArray());
        ImageDecoder.TryDecode(png, out var pngImage, out _);

        Parallel.For(0, 200, i =>
        {
            // Even and odd runs alternate the two formats, so JPEG and PNG decodes can overlap;
            // the expected pixels were decoded before the parallel loop began.
            var (bytes, expected) = i % 2 == 0 ? (TestImages.RedBlueJpeg, jpeg!) : (png, pngImage!);
            Assert.True(ImageDecoder.TryDecode(bytes, out var image, out var error), error);
            Assert.Equal(expected.Pixels, image!.Pixels);
        });
    }

    private static void AssertNear(byte[] expected, ReadOnlySpan<byte> actual)
    {
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - actual[i]) <= 8, $"channel {i}: expected about {expected[i]}, got {actual[i]}");
    }
}
