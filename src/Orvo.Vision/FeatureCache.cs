using System.Security.Cryptography;
using System.Text;
using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// Page features on disk, one file a page named by the hash of its pixels and the recipe: a second start
/// reads them instead of detecting again. A file that is cut short or foreign is ignored and made anew.
/// </summary>
public sealed class FeatureCache(string folder)
{
    private static readonly byte[] Magic = "ORVOFEAT"u8.ToArray();
    private const int DescriptorBytes = 32;
    private const int MaxPoints = 100_000;

    public string Folder { get; } = folder;

    /// <summary>The key of a page: its grey pixels at the recipe's page width and the feature recipe.</summary>
    public static string KeyOf(Mat grey)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var (width, height) = (grey.Width, grey.Height);
        hash.AppendData(Encoding.UTF8.GetBytes($"{VisionRecipe.FeatureVersion}|{width}x{height}|"));
        var row = new byte[width];
        for (var y = 0; y < height; y++)
        {
            System.Runtime.InteropServices.Marshal.Copy(grey.Ptr(y), row, 0, row.Length);
            hash.AppendData(row);
        }

        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
    }

    /// <summary>The stored features of <paramref name="key"/>; nothing when there are none or the file is damaged.</summary>
    public (Point2f[] Points, Mat Descriptors)? Read(string key)
    {
        var path = PathOf(key);
        try
        {
            if (!File.Exists(path)) return null;
            using var reader = new BinaryReader(File.OpenRead(path));
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return null;
            var count = reader.ReadInt32();
            if (count is < 0 or > MaxPoints) return null;
            var points = new Point2f[count];
            for (var i = 0; i < count; i++) points[i] = new Point2f(reader.ReadSingle(), reader.ReadSingle());
            var bytes = reader.ReadBytes(count * DescriptorBytes);
            if (bytes.Length != count * DescriptorBytes) return null;
            var descriptors = new Mat(count, DescriptorBytes, MatType.CV_8UC1);
            if (count > 0) System.Runtime.InteropServices.Marshal.Copy(bytes, 0, descriptors.Data, bytes.Length);
            return (points, descriptors);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Writes through a temporary file, so a reader never sees half a file; false when the disk refuses.</summary>
    public bool Write(string key, Point2f[] points, Mat descriptors)
    {
        var path = PathOf(key);
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var writer = new BinaryWriter(File.Create(temporary)))
            {
                writer.Write(Magic);
                writer.Write(points.Length);
                foreach (var p in points)
                {
                    writer.Write(p.X);
                    writer.Write(p.Y);
                }

                var bytes = new byte[points.Length * DescriptorBytes];
                if (bytes.Length > 0) System.Runtime.InteropServices.Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
                writer.Write(bytes);
            }

            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private string PathOf(string key) => Path.Combine(Folder, key + ".features");
}
