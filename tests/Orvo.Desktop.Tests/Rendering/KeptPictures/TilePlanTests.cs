/*
 * Checks how a picture larger than one tile is cut: tile positions and sizes, one traced pixel,
 * and the level sizes of the corner tile.
 */
using Orvo.Desktop.Rendering;

namespace Orvo.Desktop.Tests.Rendering;

public class TilePlanTests
{
    [Fact]
    public void A_large_picture_is_cut_into_tiles_that_cover_it_exactly_each_with_levels_down_to_one_pixel()
    {
        const int width = 2500, height = 1100;
        var pixels = new byte[width * height * 4];
        // A row of 2500 is no multiple of 251, so neighbours differ both across and down, and a
        // shifted tile shows.
        for (var i = 0; i < width * height; i++) pixels[i * 4] = (byte)(i % 251);

        var tiles = TilePlan.Cut(pixels, width, height, 1024);

        Assert.Equal([(0, 0, 1024, 1024), (1024, 0, 1024, 1024), (2048, 0, 452, 1024), (0, 1024, 1024, 76), (1024, 1024, 1024, 76), (2048, 1024, 452, 76)],
            tiles.Select(t => (t.X, t.Y, t.Width, t.Height)));
        // The pixel at (1500, 1050) is in the fifth tile at (476, 26).
        var tile = tiles[4].Levels[0];
        Assert.Equal(pixels[(1050 * width + 1500) * 4], tile.Pixels[(26 * tile.Width + 476) * 4]);
        // Each side halves, rounded down, and stops at 1: after 7 × 1 comes 3 × 1.
        Assert.Equal([(452, 76), (226, 38), (113, 19), (56, 9), (28, 4), (14, 2), (7, 1), (3, 1), (1, 1)],
            tiles[5].Levels.Select(l => (l.Width, l.Height)));
    }
}
