using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>A page's reference at 1 / <see cref="Factor"/> of its size and the corners refinement follows on it.</summary>
public sealed record RefineLevel(int Factor, Mat Reference, Point2f[] Corners);
