using System.Runtime.InteropServices;
using OpenCvSharp;
using Orvo.Vision.Catalogue;

namespace Orvo.Vision.Tests;

/// <summary>
/// Recognition against a catalogue index (vocabulary, inverted file, geometric checks) of the demo pages: each page
/// in view is found as itself with its corners, nothing on a bare desk or on another magazine's page; the stored
/// form of a page's features reads back as written and refuses damage.
/// </summary>
public sealed class CatalogueRecogniserTests : IClassFixture<CatalogueRecogniserTests.Demo>
{
    private readonly Demo _demo;

    public CatalogueRecogniserTests(Demo demo) => _demo = demo;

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

        var found = recogniser.Recognise(picture, _demo.Model);

        var match = Assert.Single(found);
        Assert.True(match.Page.Key == page, $"{view}: found page {match.Page.Key + 1} instead of {page + 1}");
        var error = match.Corners.Select((c, i) => Math.Sqrt((c.X - corners[i].X) * (c.X - corners[i].X) + (c.Y - corners[i].Y) * (c.Y - corners[i].Y))).Max();
        Assert.True(error <= 2.0, $"{view}: corners {error:0.00} px off");
    }

    [Theory]
    [InlineData("the bare desk")]
    [InlineData("another magazine's page")]
    public void Nothing_is_found_where_no_catalogue_page_lies(string what)
    {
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
        Assert.Null(PageFeatureSet.FromBytes(bytes[..^1]));
        Assert.Null(PageFeatureSet.FromBytes("not features at all"u8.ToArray()));
        var claimsMore = (byte[])bytes.Clone();
        BitConverter.GetBytes(features.Points.Length + 1).CopyTo(claimsMore, 16);
        Assert.Null(PageFeatureSet.FromBytes(claimsMore));
    }

    [Fact]
    public void The_same_features_make_the_same_vocabulary()
    {
        var sets = _demo.Features.Select(f => f.Features).ToArray();

        var first = CatalogueTraining.Train(sets);
        var second = CatalogueTraining.Train(sets);

        Assert.Equal(first.WordCount, second.WordCount);
        Assert.Equal(first.WordsOf(sets[4].DescriptorWords), second.WordsOf(sets[4].DescriptorWords));
    }

    /// <summary>The demo pages' features and the index over them, made once for the class.</summary>
    public sealed class Demo
    {
        public Demo()
        {
            using var detector = PageFeatures.PageDetector();
            Features = VisionFixtures.Pages.Select(p => PageFeatureSet.Extract(Grey(p), detector)).ToArray();
            var vocabulary = CatalogueTraining.Train(Features.Select(f => f.Features).ToArray());
            Index = new CatalogueIndex(vocabulary, Features.Select((f, i) => CatalogueTraining.PageOf(i, f.Features, vocabulary)).ToArray());
        }

        public (PageFeatureSet Features, byte[] ReferencePng)[] Features { get; }

        public CatalogueIndex Index { get; }

        public CatalogueRecogniser Recogniser() => new(Index);

        public PageModel? Model(CataloguePage page) =>
            CatalogueReference.Model($"page-{page.Key + 1}", Features[page.Key].Features, Features[page.Key].ReferencePng);

        private static Mat Grey((string Id, int Width, int Height, byte[] Rgba) page)
        {
            using var colour = new Mat(page.Height, page.Width, MatType.CV_8UC4);
            Marshal.Copy(page.Rgba, 0, colour.Data, page.Rgba.Length);
            var grey = new Mat();
            Cv2.CvtColor(colour, grey, ColorConversionCodes.RGBA2GRAY);
            return grey;
        }
    }
}
