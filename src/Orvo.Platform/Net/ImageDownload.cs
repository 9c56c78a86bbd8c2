using Orvo.Platform.Imaging;

namespace Orvo.Platform.Net;

/// <summary>
/// A GET download of an image. The body is decoded off the main thread as part of the download, so once
/// <see cref="WebTransfer.IsDone"/> holds, making a texture only wraps pixels that are already there.
/// A body that is not a PNG or JPEG image ends with an error text.
/// </summary>
public sealed class ImageDownload : WebTransfer
{
    private DecodedImage? _image;
    private bool _pixelsGiven;

    internal ImageDownload(string? url) : base(url)
    {
    }

    /// <summary>The decoded picture; nothing until done, on failure and after release.</summary>
    public DecodedImage? Image => IsDone && !IsReleased ? _image : null;

    /// <summary>A new texture with the downloaded picture, or nothing when there is none.</summary>
    public Texture? CreateTexture()
    {
        var image = Image;
        return image is null ? null : new Texture(image.Width, image.Height, TakePixels(image), Url);
    }

    /// <summary>Puts the downloaded picture into <paramref name="target"/>, replacing its size and contents.</summary>
    public bool LoadInto(Texture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var image = Image;
        if (image is null) return false;
        target.Replace(image.Width, image.Height, TakePixels(image));
        return true;
    }

    private protected override HttpOutcome ProcessBody(HttpOutcome outcome)
    {
        if (outcome.Error.Length > 0) return outcome with { Body = [] };
        if (ImageDecoder.TryDecode(outcome.Body, out var image, out var error))
        {
            _image = image;
            return outcome with { Body = [] };
        }

        return outcome with { Body = [], Error = error };
    }

    private protected override void OnReleased() => _image = null;

    // The first texture takes the decoded array itself; later ones get copies, so no two share pixels.
    private byte[] TakePixels(DecodedImage image)
    {
        if (_pixelsGiven) return (byte[])image.Pixels.Clone();
        _pixelsGiven = true;
        return image.Pixels;
    }
}
