using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Orvo.Vision.Catalogue;

/// <summary>A catalogue page's stored features and reference picture as the device's checks need them: a page model.</summary>
public static class CatalogueReference
{
    /// <summary>
    /// The model of a stored page: its grey reference picture <paramref name="png"/> and its features; nothing when
    /// the picture does not decode to the features' reference size.
    /// </summary>
    public static PageModel? Model(string id, PageFeatureSet features, byte[] png)
    {
        var reference = Cv2.ImDecode(png, ImreadModes.Grayscale);
        if (reference.Empty() || reference.Size() != features.ReferenceSize)
        {
            reference.Dispose();
            return null;
        }

        var descriptors = new Mat(features.Points.Length, PageFeatureSet.DescriptorBytes, MatType.CV_8UC1);
        if (features.Descriptors.Length > 0) Marshal.Copy(features.Descriptors, 0, descriptors.Data, features.Descriptors.Length);
        return new PageModel(id, reference, features.Points, descriptors, refineLater: true);
    }
}
