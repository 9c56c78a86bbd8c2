using Orvo.Platform.Imaging;

namespace Orvo.Platform.Tests.Imaging;

public class ImageScalerTests
{
    [Theory]
    [InlineData(4000, 3000, 3600, 3600, 3600, 2700)]
    [InlineData(4000, 3000, 8192, 8192, 4000, 3000)]   // never larger than the picture
    [InlineData(1000, 4000, 2048, 2048, 512, 2048)]
    [InlineData(3, 1, 1, 1, 1, 1)]                      // at least one pixel a side
    public void Fit_within_keeps_the_proportions_inside_the_bounds(int width, int height, int maxWidth, int maxHeight, int fitWidth, int fitHeight)
    {
        Assert.Equal((fitWidth, fitHeight), ImageScaler.FitWithin(width, height, maxWidth, maxHeight));
    }

    [Fact]
    public void Each_new_pixel_is_the_average_of_the_pixels_it_covers_and_clear_pixels_lend_no_colour()
    {
        byte[] pixels =
        [
            200, 0, 0, 255, 100, 0, 0, 255, /* | */ 0, 0, 0, 0, 0, 0, 0, 0,
            200, 0, 0, 255, 100, 0, 0, 255, /* | */ 0, 0, 0, 0, 0, 80, 0, 255,
        ];

        var shrunk = ImageScaler.Downscale(pixels, 4, 2, 2, 1);

        // Left: four opaque reds. Right: one opaque green among three clear pixels, a quarter covered.
        Assert.Equal(new byte[] { 150, 0, 0, 255, 0, 80, 0, 64 }, shrunk);
    }

    [Fact]
    public void A_shrink_by_an_odd_factor_weighs_the_pixels_cut_at_the_border_by_their_share()
    {
        byte[] row = [0, 0, 0, 255, 90, 90, 90, 255, 180, 180, 180, 255];

        var shrunk = ImageScaler.Downscale(row, 3, 1, 2, 1);

        // Each new pixel covers one and a half old ones: (0 + 90/2) / 1.5 = 30, (90/2 + 180) / 1.5 = 150.
        Assert.Equal(new byte[] { 30, 30, 30, 255, 150, 150, 150, 255 }, shrunk);
    }

    [Fact]
    public void Growing_or_mismatched_pixels_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageScaler.Downscale(new byte[16], 2, 2, 3, 2));
        Assert.Throws<ArgumentException>(() => ImageScaler.Downscale(new byte[15], 2, 2, 1, 1));
    }
}
