/*
 * Runs recognition end to end on the demo pages. The shared Demo fixture extracts each page's
 * features, trains a vocabulary on all of them and builds the index from both, in that order,
 * since a page is entered by means of the vocabulary. Page keys equal the pages' positions, 0 to
 * 4, and Demo.Model relies on that to look up a page's features and reference. Tests share the
 * fixture without changing it, and each makes and disposes its own recogniser.
 */
using System.Runtime.InteropServices;
using OpenCvSharp;
using Orvo.Vision.Catalogue;

namespace Orvo.Vision.Tests;

/// <summary>
/// Recognition against a catalogue index (vocabulary, inverted file, geometric checks) of the demo pages: each page
/// in view is found as itself with its corners, nothing on a bare desk or on another magazine's page; the stored
/// form of a page's features reads back as written (also the first form, without shapes) and refuses damage; an
/// index grown from another ranks as one made at once; a picture looks like the page lying there, not another.
/// </summary>
public sealed class CatalogueRecogniserTests : IClassFixture<CatalogueRecogniserTests.Demo>
{
    private readonly Demo _demo;

    public CatalogueRecogniserTests(Demo demo) => _demo = demo;

    /// <summary>
    /// Corners run top left, top right, bottom right, bottom left in a 640 by 480 picture. In the
    /// last view the page is 420 / 1.414 = 297 wide around x = 40, so its left edge lies at -108.5
    /// and about 37 % of it is outside.
    /// </summary>
    public static TheoryData<string, int, Point2f[]> Views => new()
    {
        { "filling the picture's height", 0, VisionFixtures.Upright(320, 240, 470) },
        { "small, under half the height", 1, VisionFixtures.Upright(200, 300, 220) },
        { "turned upside down and a bit", 2, VisionFixtures.Upright(330, 250, 300, 170) },
        { "turned a quarter", 3, VisionFixtures.Upright(300, 240, 330, -95) },
        { "tilted away, top farther", 4, [new(220, 100), new(420, 100), new(480, 440), new(160, 440)] },
        { "its left third out of the picture", 2, VisionFixtures.Upright(40, 240, 420) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_page_in_view_is_found_as_itself_with_its_corners(string view, int page, Point2f[] corners)
    {
        using var picture = VisionFixtures.PictureOf(page, corners);
        using var recogniser = _demo.Recogniser();

        // The recogniser gets page models through this function, not from the index, which holds
        // none of the reference pictures.
        var found = recogniser.Recognise(picture, _demo.Model);

        var match = Assert.Single(found);
        Assert.True(match.Page.Key == page, $"{view}: found page {match.Page.Key + 1} instead of {page + 1}");
        // The distance of the worst corner. Corners are compared by position in the list, so a
        // page found a quarter turn off fails even if its outline fits.
        var error = match.Corners.Select((c, i) => Math.Sqrt((c.X - corners[i].X) * (c.X - corners[i].X) + (c.Y - corners[i].Y) * (c.Y - corners[i].Y))).Max();
        Assert.True(error <= 2.0, $"{view}: corners {error:0.00} px off");
    }

    [Theory]
    [InlineData("the bare desk")]
    [InlineData("another magazine's page")]
    public void Nothing_is_found_where_no_catalogue_page_lies(string what)
    {
        // The foreign page is laid out like the demo pages, with header, paragraphs, picture box
        // and footer, so likeness of layout alone must not count as a find.
        using var picture = what == "the bare desk"
            ? VisionFixtures.BareDesk()
            : VisionFixtures.PictureOf(VisionFixtures.ForeignPage(), VisionFixtures.Upright(320, 240, 440, 8));
        using var recogniser = _demo.Recogniser();

        Assert.Empty(recogniser.Recognise(picture, _demo.Model));
    }

    [Fact]
    public void Stored_features_read_back_as_written_and_damaged_ones_are_refused()
    {
        var features = _demo.Features[0].Features;
        var bytes = features.ToBytes();

        var read = PageFeatureSet.FromBytes(bytes);

        Assert.NotNull(read);
        Assert.Equal(features.ReferenceSize, read.ReferenceSize);
        Assert.Equal(features.Points, read.Points);
        Assert.Equal(features.Descriptors, read.Descriptors);
        Assert.NotNull(features.Shapes);
        Assert.Equal(features.Shapes, read.Shapes);
        // A set without shapes must read back with null there, and its descriptors unharmed.
        var withoutShapes = PageFeatureSet.FromBytes((features with { Shapes = null }).ToBytes());
        Assert.NotNull(withoutShapes);
        Assert.Null(withoutShapes.Shapes);
        Assert.Equal(features.Descriptors, withoutShapes.Descriptors);
        Assert.Null(PageFeatureSet.FromBytes(bytes[..^1]));
        Assert.Null(PageFeatureSet.FromBytes("not features at all"u8.ToArray()));
        var claimsMore = (byte[])bytes.Clone();
        // Overwrites the count at byte 16 with one point more than the bytes hold; reading must
        // refuse that. A change to the stored layout has to move this offset too.
        BitConverter.GetBytes(features.Points.Length + 1).CopyTo(claimsMore, 16);
        Assert.Null(PageFeatureSet.FromBytes(claimsMore));
    }

    [Fact]
    public void The_same_features_make_the_same_vocabulary()
    {
        var sets = _demo.Features.Select(f => f.Features).ToArray();

        // Trained twice from the same input: word numbers mean something only within their
        // vocabulary, so training must not depend on chance.
        var first = CatalogueTraining.Train(sets);
        var second = CatalogueTraining.Train(sets);

        Assert.Equal(first.WordCount, second.WordCount);
        Assert.Equal(first.WordsOf(sets[4].DescriptorWords), second.WordsOf(sets[4].DescriptorWords));
    }

    [Fact]
    public void A_page_stored_without_shapes_is_still_found_by_its_words()
    {
        var vocabulary = _demo.Index.Vocabulary;
        // Only page 2 loses its shapes, giving an index of both kinds. The with expression makes a
        // copy, so the shared Demo features keep theirs.
        var index = new CatalogueIndex(vocabulary, _demo.Features.Select((f, i) =>
            CatalogueTraining.PageOf(i, i == 2 ? f.Features with { Shapes = null } : f.Features, vocabulary)).ToArray());
        var corners = VisionFixtures.Upright(320, 240, 440, 12);
        using var picture = VisionFixtures.PictureOf(2, corners);
        using var recogniser = new CatalogueRecogniser(index);

        var found = recogniser.Recognise(picture, _demo.Model);

        Assert.Equal(2, Assert.Single(found).Page.Key);
    }

    [Fact]
    public void An_index_grown_from_another_ranks_as_one_made_at_once()
    {
        var vocabulary = _demo.Index.Vocabulary;
        var pages = _demo.Features.Select((f, i) => CatalogueTraining.PageOf(i, f.Features, vocabulary)).ToArray();
        // Starts from pages 0 to 2, adds 3 and 4 and leaves out key 1, so 0, 2, 3 and 4 remain, in
        // the order atOnce is given them.
        var grown = new CatalogueIndex(new CatalogueIndex(vocabulary, pages[..3]), pages[3..], key => key == 1);
        var atOnce = new CatalogueIndex(vocabulary, [pages[0], pages[2], pages[3], pages[4]]);

        Assert.Equal(atOnce.Pages.Select(p => p.Key), grown.Pages.Select(p => p.Key));
        Assert.Equal(atOnce.Bytes, grown.Bytes);
        foreach (var (page, corners) in new[] { (0, VisionFixtures.Upright(320, 240, 440)), (4, VisionFixtures.Upright(300, 250, 300, 40)) })
        {
            using var picture = VisionFixtures.PictureOf(page, corners);
            using var a = new CatalogueRecogniser(grown);
            using var b = new CatalogueRecogniser(atOnce);
            using var fromGrown = a.Look(picture);
            using var fromAtOnce = b.Look(picture);
            // Similarities are compared without tolerance, so the dropped page must no longer
            // influence any score. The next check keeps two equally wrong rankings from passing.
            Assert.Equal(fromAtOnce.Candidates.Select(c => (c.Page.Key, c.Similarity)), fromGrown.Candidates.Select(c => (c.Page.Key, c.Similarity)));
            Assert.Equal(page, fromGrown.Candidates[0].Page.Key);
        }
    }

    [Fact]
    public void A_picture_looks_like_the_page_lying_there_and_not_like_another_put_in_its_place()
    {
        var corners = VisionFixtures.Upright(320, 240, 440, 20);
        using var picture = VisionFixtures.PictureOf(1, corners);
        var there = corners.Select(c => new Point2d(c.X, c.Y)).ToArray();

        // Lays the given page exactly where page 1 lies, by mapping its model's own corners there.
        // The geometry is then perfect for each page, and only what is printed can tell them
        // apart.
        double AgreementWith(int page)
        {
            using var model = _demo.Model(_demo.Index.Pages[page])!;
            return PictureAgreement.Of(picture, model, Homography.Through(model.Corners, there)!);
        }

        Assert.True(AgreementWith(1) > 0.6, $"page 2 itself: {AgreementWith(1):0.00}");
        // Measured against the recogniser's own limit, so raising or lowering MinAgreement is
        // tested here as well.
        foreach (var other in new[] { 0, 2, 3, 4 })
            Assert.True(AgreementWith(other) < CatalogueRecogniser.MinAgreement, $"page {other + 1} in its place: {AgreementWith(other):0.00}");
    }

    /// <summary>The demo pages' features and the index over them, made once for the class.</summary>
    public sealed class Demo
    {
        public Demo()
        {
            using var detector = PageFeatures.PageDetector();
            // ToArray runs the extraction here, once, while the detector is still alive; a lazy
            // query would repeat it on each use.
            Features = VisionFixtures.Pages.Select(p => PageFeatureSet.Extract(Grey(p), detector)).ToArray();
            var vocabulary = CatalogueTraining.Train(Features.Select(f => f.Features).ToArray());
            Index = new CatalogueIndex(vocabulary, Features.Select((f, i) => CatalogueTraining.PageOf(i, f.Features, vocabulary)).ToArray());
        }

        public (PageFeatureSet Features, byte[] ReferencePng)[] Features { get; }

        public CatalogueIndex Index { get; }

        public CatalogueRecogniser Recogniser() => new(Index);

        /// <summary>
        /// Indexes Features by key, so an index used with this method must keep keys equal to the
        /// demo positions. Key 1 gives "page-2".
        /// </summary>
        public PageModel? Model(CataloguePage page) =>
            CatalogueReference.Model($"page-{page.Key + 1}", Features[page.Key].Features, Features[page.Key].ReferencePng);

        private static Mat Grey((string Id, int Width, int Height, byte[] Rgba) page)
        {
            using var colour = new Mat(page.Height, page.Width, MatType.CV_8UC4);
            // One copy fills the whole picture because a newly made Mat has no gaps between its
            // rows. Rows come first in its constructor, hence height before width.
            Marshal.Copy(page.Rgba, 0, colour.Data, page.Rgba.Length);
            var grey = new Mat();
            Cv2.CvtColor(colour, grey, ColorConversionCodes.RGBA2GRAY);
            return grey;
        }
    }
}
