using OpenCvSharp;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// Which pages the vocabulary is made from, and from how many of their features. The first pages of a catalogue
/// (in the order they were stored) train it: 1, 4, 16 ... up to <see cref="MaxTrainingPages"/>, the largest such
/// number that the catalogue holds. So the vocabulary changes only when the catalogue has grown fourfold, and every
/// instance holding the same pages, whether it loaded them at once or saw them published one by one, has the same.
/// </summary>
public static class CatalogueTraining
{
    public const int MaxTrainingPages = 4096;

    /// <summary>Features sampled for training at most: enough for tens of thousands of words, a few seconds' work.</summary>
    public const int SampleFeatures = 400_000;

    public static int TrainingPages(int pages)
    {
        if (pages <= 0) return 0;
        var trained = 1;
        while (trained * 4 <= pages && trained * 4 <= MaxTrainingPages) trained *= 4;
        return trained;
    }

    /// <summary>The vocabulary of <paramref name="pages"/> (the training pages, in stored order), evenly sampled.</summary>
    public static VocabularyTree Train(IReadOnlyList<PageFeatureSet> pages) => Train(pages, pages.Count);

    /// <summary>The same from <paramref name="count"/> pages read one at a time, so that they need not all be in memory.</summary>
    public static VocabularyTree Train(IEnumerable<PageFeatureSet> pages, int count)
    {
        var share = Math.Max(1, SampleFeatures / Math.Max(1, count));
        var sample = new List<ulong>();
        foreach (var page in pages)
        {
            var words = page.DescriptorWords;
            var features = words.Length / VocabularyTree.Words4;
            var step = Math.Max(1.0, (double)features / share);
            for (var f = 0.0; f < features; f += step)
            {
                var at = (int)f * VocabularyTree.Words4;
                foreach (var w in words.Slice(at, VocabularyTree.Words4)) sample.Add(w);
            }
        }

        return VocabularyTree.Train(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sample));
    }

    /// <summary>A stored page as the index keeps it: its features' words under <paramref name="vocabulary"/> and their signatures.</summary>
    public static CataloguePage PageOf(long key, PageFeatureSet features, VocabularyTree vocabulary) =>
        new(key, vocabulary.WordsOf(features.DescriptorWords), SignaturesOf(features.DescriptorWords), ShapesOf(features),
            new Point2f(features.ReferenceSize.Width / 2f, features.ReferenceSize.Height / 2f));

    /// <summary>Each feature's place and shape as the inverted file keeps them, or nothing for features stored without shapes.</summary>
    private static uint[]? ShapesOf(PageFeatureSet features)
    {
        if (features.Shapes is not { } stored) return null;
        var shapes = new uint[features.Points.Length];
        for (var i = 0; i < shapes.Length; i++)
        {
            var (angle, size) = (stored[i * PageFeatureSet.ShapeBytes], stored[i * PageFeatureSet.ShapeBytes + 1]);
            shapes[i] = FeatureShape.Pack(features.Points[i].X, features.Points[i].Y, angle * (360 / 256f), size / PageFeatureSet.SizeSteps);
        }

        return shapes;
    }

    /// <summary>The first 64 bits of each descriptor (four 64-bit words each).</summary>
    public static ulong[] SignaturesOf(ReadOnlySpan<ulong> descriptors)
    {
        var signatures = new ulong[descriptors.Length / VocabularyTree.Words4];
        for (var i = 0; i < signatures.Length; i++) signatures[i] = descriptors[i * VocabularyTree.Words4];
        return signatures;
    }
}
