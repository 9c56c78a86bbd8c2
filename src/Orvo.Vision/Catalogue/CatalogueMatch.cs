using OpenCvSharp;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// A catalogue page found in a picture: its <see cref="Corners"/> in picture pixels (top left, top right, bottom
/// right, bottom left), the page points that agreed with the fit, the weight of the picture's votes for the page, and
/// whether refinement on the page's reference picture confirmed the fit (else the fit stood on its own strength), and
/// how much the picture looks like the page there (<see cref="PictureAgreement"/>; 1 where it was not asked: a refined
/// fit that no other fit shares its spot with).
/// </summary>
public sealed record CatalogueMatch(CataloguePage Page, Point2d[] Corners, int Inliers, float Similarity, bool Refined, double Agreement);
