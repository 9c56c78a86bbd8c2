/*
 * Runs page recognition on synthetic pictures: the fixtures draw a page at given corners, a fresh
 * PageSightings searches the picture against the database, and the resulting page and homography
 * are compared with what was drawn. Each test case builds its own database, which is disposed
 * after the sightings that use it.
 */
using OpenCvSharp;
using Orvo.Desktop.Vision;

namespace Orvo.Desktop.Tests.Vision;

/// <summary>
/// Recognition on pictures made from the demo pages: the right page and its corners for near, far, turned,
/// tilted and partly cut-off views; nothing on a bare desk or on another magazine's page.
/// </summary>
public sealed class PageRecognitionTests : IDisposable
{
    private readonly TargetDatabase _database = VisionFixtures.Database();

    /// <summary>
    /// Each row gives a description for failure messages, a zero-based page index and the corners
    /// in picture pixels. Corners run from the page's top left to top right, bottom right and
    /// bottom left, so a turned page starts elsewhere in the picture.
    /// </summary>
    public static TheoryData<string, int, Point2f[]> Views => new()
    {
        { "filling the picture's height", 0, VisionFixtures.Upright(320, 240, 470) },
        { "small, under half the height", 1, VisionFixtures.Upright(200, 300, 220) },
        { "small, a third of the height", 3, VisionFixtures.Upright(420, 200, 160, 30) },
        { "turned upside down and a bit", 2, VisionFixtures.Upright(330, 250, 300, 170) },
        { "turned a quarter", 3, VisionFixtures.Upright(300, 240, 330, -95) },
        { "tilted away, top farther", 4, [new(220, 100), new(420, 100), new(480, 440), new(160, 440)] },
        { "tilted sideways", 0, [new(180, 60), new(460, 100), new(460, 390), new(180, 430)] },
        { "its left third out of the picture", 2, VisionFixtures.Upright(40, 240, 420) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_page_in_view_is_recognised_as_itself_with_its_corners_within_two_pixels(string view, int page, Point2f[] corners)
    {
        using var picture = VisionFixtures.PictureOf(page, corners);
        using var sightings = new PageSightings(_database);

        var fixes = sightings.Process(picture);

        var fix = Assert.Single(fixes);
        // Messages count pages from one, the index from zero.
        Assert.True(fix.Page == page, $"{view}: found page {fix.Page + 1} instead of {page + 1}");
        var error = VisionFixtures.CornerError(_database.Pages[page], fix.Homography, corners);
        Assert.True(error <= 2.0, $"{view}: corners {error:0.00} px off");
    }

    [Theory]
    [InlineData("the bare desk")]
    [InlineData("another magazine's page")]
    public void Nothing_is_found_where_no_page_of_the_publication_lies(string what)
    {
        // The foreign page is drawn large and nearly upright, so it is turned down for its
        // content, not for a difficult view.
        using var picture = what == "the bare desk"
            ? VisionFixtures.BareDesk()
            : VisionFixtures.PictureOf(VisionFixtures.ForeignPage(), VisionFixtures.Upright(320, 240, 440, 8));
        using var sightings = new PageSightings(_database);

        Assert.Empty(sightings.Process(picture));
    }

    public void Dispose() => _database.Dispose();
}
