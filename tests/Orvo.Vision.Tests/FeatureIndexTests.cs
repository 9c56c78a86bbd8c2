using OpenCvSharp;
using Orvo.Vision;

namespace Orvo.Vision.Tests;

/// <summary>
/// The hashed feature index on random descriptors spread over pages (one of them without features): a copy of
/// an indexed feature with a few bits flipped finds that feature, on its page and row, at that distance,
/// nearest first.
/// </summary>
public sealed class FeatureIndexTests : IDisposable
{
    private readonly Mat[] _pages = [Random(300, 1), new Mat(), Random(500, 2), Random(200, 3)];

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 499, 3)]
    [InlineData(3, 17, 8)]
    [InlineData(0, 299, 12)]
    public void A_feature_a_few_bits_off_finds_the_indexed_one(int page, int row, int flipped)
    {
        var index = new FeatureIndex(_pages, VisionRecipe.HashTables, VisionRecipe.HashKeyBits);
        var bytes = new byte[32];
        System.Runtime.InteropServices.Marshal.Copy(_pages[page].Ptr(row), bytes, 0, 32);
        for (var b = 0; b < flipped; b++) bytes[b * 19 % 32] ^= (byte)(1 << (b * 5 % 8));
        using var query = new Mat(1, 32, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, query.Data, 32);

        var matches = index.Nearest(query, 4);

        Assert.Equal(1, matches.Count);
        var nearest = matches[0].ToArray();
        Assert.InRange(nearest.Length, 1, 4);
        var (feature, distance) = nearest[0];
        Assert.Equal((page, row, flipped), (index.PageOf(feature), index.RowOf(feature), distance));
        Assert.Equal(nearest.Select(n => n.Distance).Order(), nearest.Select(n => n.Distance));
    }

    /// <summary>Every indexed feature, asked for as it is, is its own nearest: no bucket loses or mixes up its first or last entries.</summary>
    [Fact]
    public void Every_indexed_feature_is_its_own_nearest()
    {
        var index = new FeatureIndex(_pages, VisionRecipe.HashTables, VisionRecipe.HashKeyBits);
        foreach (var page in new[] { 0, 2, 3 })
        {
            var matches = index.Nearest(_pages[page], 4);
            var rows = _pages[page].Rows;
            for (var row = 0; row < rows; row++)
                Assert.Equal((page, row, 0), (index.PageOf(matches[row][0].Feature), index.RowOf(matches[row][0].Feature), matches[row][0].Distance));
        }
    }

    public void Dispose()
    {
        foreach (var page in _pages) page.Dispose();
    }

    private static Mat Random(int rows, int seed)
    {
        var bytes = new byte[rows * 32];
        new Random(seed).NextBytes(bytes);
        var mat = new Mat(rows, 32, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, mat.Data, bytes.Length);
        return mat;
    }
}
