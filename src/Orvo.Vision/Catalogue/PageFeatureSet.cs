using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// A page's features as a catalogue stores them: each feature's point in the page's reference frame, its
/// 32-byte descriptor and its shape (<see cref="Shapes"/>), and the reference picture's size, in one compact binary
/// form. The words are not stored: they depend on the vocabulary, which is made from the stored features.
/// </summary>
public sealed record PageFeatureSet(Size ReferenceSize, Point2f[] Points, byte[] Descriptors, byte[]? Shapes = null)
{
    // The first form kept no shapes; it is still read.
    private static readonly byte[] Magic = "ORVOPF2\0"u8.ToArray();
    private static readonly byte[] MagicWithoutShapes = "ORVOPF1\0"u8.ToArray();

    /// <summary>More than any page of the recipe gives; a stored set claiming more is damaged.</summary>
    private const int MaxFeatures = 100_000;

    public const int DescriptorBytes = 32;

    /// <summary>
    /// A feature's shape, two bytes: its orientation in 256ths of a turn and the base-2 logarithm of its size (in
    /// reference pixels) in <see cref="SizeSteps"/>ths. What a picture's matching feature says of the page's turn and
    /// scale in the picture, which lets votes that disagree about where the page lies be told apart.
    /// </summary>
    public const int ShapeBytes = 2;

    public const float SizeSteps = 24;

    /// <summary>The features and the grey reference picture (PNG) of a page image, by the recipe.</summary>
    public static (PageFeatureSet Features, byte[] ReferencePng) Extract(Mat grey, ORB detector)
    {
        using var page = PageFeatures.AtPageWidth(grey);
        using var reference = PageFeatures.Reference(page);
        var (keypoints, descriptors) = PageFeatures.DetectKeyPoints(page, detector);
        using (descriptors)
        {
            var bytes = new byte[keypoints.Length * DescriptorBytes];
            if (bytes.Length > 0) Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
            Cv2.ImEncode(".png", reference, out var png);
            return (new PageFeatureSet(reference.Size(), keypoints.Select(k => k.Pt).ToArray(), bytes, ShapesOf(keypoints)), png);
        }
    }

    /// <summary>The shapes of <paramref name="keypoints"/>, <see cref="ShapeBytes"/> each.</summary>
    public static byte[] ShapesOf(IReadOnlyList<KeyPoint> keypoints)
    {
        var shapes = new byte[keypoints.Count * ShapeBytes];
        for (var i = 0; i < keypoints.Count; i++)
        {
            shapes[i * ShapeBytes] = AngleByte(keypoints[i].Angle);
            shapes[i * ShapeBytes + 1] = (byte)Math.Clamp(Math.Round(Math.Log2(Math.Max(1, keypoints[i].Size)) * SizeSteps), 0, 255);
        }

        return shapes;
    }

    /// <summary>An angle in degrees (any turn) in 256ths of a turn.</summary>
    public static byte AngleByte(float degrees) => (byte)((int)Math.Round(degrees * (256 / 360.0)) & 255);

    /// <summary>The descriptors as four 64-bit words each, as the vocabulary reads them.</summary>
    public ReadOnlySpan<ulong> DescriptorWords => MemoryMarshal.Cast<byte, ulong>(Descriptors);

    public byte[] ToBytes()
    {
        if (Shapes is not null && Shapes.Length != Points.Length * ShapeBytes)
            throw new InvalidOperationException($"{Shapes.Length} shape bytes for {Points.Length} features");
        using var stream = new MemoryStream(Magic.Length + 12 + Points.Length * (8 + DescriptorBytes + ShapeBytes));
        using (var writer = new BinaryWriter(stream))
        {
            writer.Write(Shapes is null ? MagicWithoutShapes : Magic);
            writer.Write(ReferenceSize.Width);
            writer.Write(ReferenceSize.Height);
            writer.Write(Points.Length);
            foreach (var p in Points)
            {
                writer.Write(p.X);
                writer.Write(p.Y);
            }

            writer.Write(Descriptors);
            if (Shapes is not null) writer.Write(Shapes);
        }

        return stream.ToArray();
    }

    /// <summary>The set stored as <paramref name="bytes"/>, or nothing when they are not one (cut short, foreign, damaged).</summary>
    public static PageFeatureSet? FromBytes(byte[] bytes)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes));
            var magic = reader.ReadBytes(Magic.Length);
            var shaped = magic.AsSpan().SequenceEqual(Magic);
            if (!shaped && !magic.AsSpan().SequenceEqual(MagicWithoutShapes)) return null;
            var size = new Size(reader.ReadInt32(), reader.ReadInt32());
            var count = reader.ReadInt32();
            if (size.Width is <= 0 or > 10_000 || size.Height is <= 0 or > 10_000 || count is < 0 or > MaxFeatures) return null;
            if (bytes.Length != Magic.Length + 12 + count * (8 + DescriptorBytes + (shaped ? ShapeBytes : 0))) return null;
            var points = new Point2f[count];
            for (var i = 0; i < count; i++) points[i] = new Point2f(reader.ReadSingle(), reader.ReadSingle());
            var descriptors = reader.ReadBytes(count * DescriptorBytes);
            return new PageFeatureSet(size, points, descriptors, shaped ? reader.ReadBytes(count * ShapeBytes) : null);
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }
}
