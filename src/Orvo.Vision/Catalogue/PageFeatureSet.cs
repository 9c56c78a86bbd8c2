using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// A page's features as a catalogue stores them: each feature's point in the page's reference frame and its
/// 32-byte descriptor, and the reference picture's size, in one compact binary form. The words are not stored: they
/// depend on the vocabulary, which is made from the stored features.
/// </summary>
public sealed record PageFeatureSet(Size ReferenceSize, Point2f[] Points, byte[] Descriptors)
{
    private static readonly byte[] Magic = "ORVOPF1\0"u8.ToArray();

    /// <summary>More than any page of the recipe gives; a stored set claiming more is damaged.</summary>
    private const int MaxFeatures = 100_000;

    public const int DescriptorBytes = 32;

    /// <summary>The features and the grey reference picture (PNG) of a page image, by the recipe.</summary>
    public static (PageFeatureSet Features, byte[] ReferencePng) Extract(Mat grey, ORB detector)
    {
        using var page = PageFeatures.AtPageWidth(grey);
        using var reference = PageFeatures.Reference(page);
        var (points, descriptors) = PageFeatures.Detect(page, detector);
        using (descriptors)
        {
            var bytes = new byte[points.Length * DescriptorBytes];
            if (bytes.Length > 0) Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
            Cv2.ImEncode(".png", reference, out var png);
            return (new PageFeatureSet(reference.Size(), points, bytes), png);
        }
    }

    /// <summary>The descriptors as four 64-bit words each, as the vocabulary reads them.</summary>
    public ReadOnlySpan<ulong> DescriptorWords => MemoryMarshal.Cast<byte, ulong>(Descriptors);

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream(Magic.Length + 12 + Points.Length * (8 + DescriptorBytes));
        using (var writer = new BinaryWriter(stream))
        {
            writer.Write(Magic);
            writer.Write(ReferenceSize.Width);
            writer.Write(ReferenceSize.Height);
            writer.Write(Points.Length);
            foreach (var p in Points)
            {
                writer.Write(p.X);
                writer.Write(p.Y);
            }

            writer.Write(Descriptors);
        }

        return stream.ToArray();
    }

    /// <summary>The set stored as <paramref name="bytes"/>, or nothing when they are not one (cut short, foreign, damaged).</summary>
    public static PageFeatureSet? FromBytes(byte[] bytes)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes));
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return null;
            var size = new Size(reader.ReadInt32(), reader.ReadInt32());
            var count = reader.ReadInt32();
            if (size.Width is <= 0 or > 10_000 || size.Height is <= 0 or > 10_000 || count is < 0 or > MaxFeatures) return null;
            if (bytes.Length != Magic.Length + 12 + count * (8 + DescriptorBytes)) return null;
            var points = new Point2f[count];
            for (var i = 0; i < count; i++) points[i] = new Point2f(reader.ReadSingle(), reader.ReadSingle());
            return new PageFeatureSet(size, points, reader.ReadBytes(count * DescriptorBytes));
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }
}
