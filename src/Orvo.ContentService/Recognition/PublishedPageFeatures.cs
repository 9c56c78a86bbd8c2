using System.Security.Cryptography;
using OpenCvSharp;
using Orvo.ContentService.Apis;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;
using Orvo.Vision;
using Orvo.Vision.Catalogue;

namespace Orvo.ContentService.Recognition;

/// <summary>
/// The features of published pages, made from their image files in the media folder by the recipe the device
/// uses. A file that is missing, outside the folder, too large or not a picture is left out with a reason.
/// </summary>
public static class PublishedPageFeatures
{
    /// <summary>Page images larger than this (file or side) are not decoded: no print needs more.</summary>
    public const long MaxFileBytes = 64L << 20;
    public const int MaxSide = 12_000;

    /// <summary>The page image file of <paramref name="target"/> (served under media/ or published/), or the reason there is none.</summary>
    public static (string? File, string? Problem) FileOf(TargetRecord target, ContentServicePaths paths)
    {
        var (root, relative) = target.ImageUrl.Split('/', 2) switch
        {
            ["media", var rest] => (paths.MediaFolder, rest),
            [MediaApi.PublishedPrefix, var rest] => (paths.PublishedFolder, rest),
            _ => (null, null),
        };
        if (root is null)
            return (null, $"its image {target.ImageUrl} is not one of the service's files");
        var file = MediaApi.Resolve(root, relative);
        if (file is null)
            return (null, $"its image {target.ImageUrl} names a place outside the service's folders");
        return File.Exists(file) ? (file, null) : (null, $"its image {target.ImageUrl} does not exist");
    }

    public static string Sha256Of(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The features and reference picture of one page image file's bytes, or the reason there are none.</summary>
    public static ((PageFeatureSet Features, byte[] ReferencePng)? Page, string? Problem) Extract(byte[] file, ORB detector)
    {
        if (file.Length > MaxFileBytes) return (null, $"its image has {file.Length} bytes, more than {MaxFileBytes}");
        if (PictureHeader.SizeOf(file) is not { } size) return (null, "its image is not a JPEG or PNG picture");
        if (size.Width > MaxSide || size.Height > MaxSide) return (null, $"its image is {size.Width} x {size.Height} pixels, more than {MaxSide} a side");
        using var grey = Cv2.ImDecode(file, ImreadModes.Grayscale);
        if (grey.Empty()) return (null, "its image could not be decoded");
        var page = PageFeatureSet.Extract(grey, detector);
        return page.Features.Points.Length < VisionRecipe.MinInliers ? (null, "its image has too few features to be recognised") : (page, null);
    }
}
