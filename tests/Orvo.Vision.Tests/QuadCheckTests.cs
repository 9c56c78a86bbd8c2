/*
 * Feeds QuadCheck.IsSane quads in a 640 by 480 picture, two that must pass and five that must each
 * be refused.
 */
using OpenCvSharp;
using Orvo.Vision;

namespace Orvo.Vision.Tests;

/// <summary>Which four corners (top left, top right, bottom right, bottom left) can be a printed page seen from the front.</summary>
public sealed class QuadCheckTests
{
    /// <summary>
    /// Mirroring swaps left and right, so the corners run the other way round although the outline
    /// is the same. The edge-on quad is convex and turns correctly, but is 440 by 40, eleven times
    /// as wide as high; the small one is only 10 by 14.
    /// </summary>
    [Theory]
    [InlineData("upright", true, 200, 100, 440, 100, 440, 420, 200, 420)]
    [InlineData("tilted and turned", true, 180, 60, 460, 100, 460, 390, 180, 430)]
    [InlineData("its mirror image", false, 440, 100, 200, 100, 200, 420, 440, 420)]
    [InlineData("its back, upside down", false, 200, 420, 440, 420, 440, 100, 200, 100)]
    [InlineData("crossed", false, 200, 100, 440, 420, 440, 100, 200, 420)]
    [InlineData("too small to tell from texture", false, 300, 200, 310, 200, 310, 214, 300, 214)]
    [InlineData("seen edge-on", false, 100, 200, 540, 200, 540, 240, 100, 240)]
    public void A_quad_is_a_page_only_when_convex_turning_as_a_page_does_and_not_too_thin_or_small(string what, bool sane,
        double x0, double y0, double x1, double y1, double x2, double y2, double x3, double y3)
    {
        Point2d[] corners = [new(x0, y0), new(x1, y1), new(x2, y2), new(x3, y3)];

        Assert.True(QuadCheck.IsSane(corners, new Size(640, 480)) == sane, $"{what}: {(sane ? "refused" : "taken for a page")}");
    }
}
