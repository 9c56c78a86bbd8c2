using OpenCvSharp;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// One page of a catalogue as it goes into its index: the word of each of its features, a 64-bit signature of its
/// descriptor (its first 64 bits, ORB's most telling) and its place and shape (<see cref="FeatureShape"/>; none for a
/// page stored without shapes), and the centre of its reference frame. The index keeps the features in its inverted
/// file and of the page only its key and centre. <see cref="Key"/> is the caller's name for it (a stored row); its
/// descriptors and reference picture stay in the store until a picture makes it a candidate.
/// </summary>
public sealed record CataloguePage(long Key, int[] Words, ulong[] Signatures, uint[]? Shapes = null, Point2f Centre = default);
