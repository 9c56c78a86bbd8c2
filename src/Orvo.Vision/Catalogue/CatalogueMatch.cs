using OpenCvSharp;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// A catalogue page found in a picture: its <see cref="Corners"/> in picture pixels (top left, top right, bottom
/// right, bottom left), the page points that agreed with the fit, and the weight of the picture's votes for the page.
/// </summary>
public sealed record CatalogueMatch(CataloguePage Page, Point2d[] Corners, int Inliers, float Similarity);
