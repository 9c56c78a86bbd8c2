using OpenCvSharp;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// One picture's look at the catalogue: its features and the pages its words rank highest, most alike first, which
/// the caller then gets the models of (from wherever it keeps them) for the check. Owns the descriptors.
/// </summary>
public sealed class CatalogueQuery(Mat grey, KeyPoint[] keypoints, Mat descriptors, IReadOnlyList<(CataloguePage Page, float Similarity)> candidates)
    : IDisposable
{
    public Mat Grey { get; } = grey;

    public KeyPoint[] Keypoints { get; } = keypoints;

    public Mat Descriptors { get; } = descriptors;

    public IReadOnlyList<(CataloguePage Page, float Similarity)> Candidates { get; } = candidates;

    public void Dispose() => Descriptors.Dispose();
}
