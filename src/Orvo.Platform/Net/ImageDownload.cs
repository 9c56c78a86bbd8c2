using Orvo.Platform.Imaging;

namespace Orvo.Platform.Net;

/// <summary>
/// A GET download of an image. The body is decoded off the main thread as part of the download, so once
/// <see cref="WebTransfer.IsDone"/> holds, making a texture only wraps pixels that are already there.
/// A body that is not a PNG or JPEG image ends with an error text, as does a picture beyond the loader's
/// <see cref="PictureLimits"/> (too many pixels to decode, or no room left among the pictures held); a picture
/// larger than the loader keeps is scaled down.
/// </summary>
public sealed class ImageDownload : WebTransfer
{
    private readonly PictureLimits _limits;
    private readonly SemaphoreSlim _decodes;
    private readonly PictureBudget _budget;
    private DecodedImage? _image;
    private PictureBudget.Lease? _lease;
    private bool _pixelsGiven;

    internal ImageDownload(string? url, PictureLimits limits, SemaphoreSlim decodes, PictureBudget budget) : base(url)
    {
        _limits = limits;
        _decodes = decodes;
        _budget = budget;
    }

    /// <summary>The decoded picture; nothing until done, on failure and after release.</summary>
    public DecodedImage? Image => IsDone && !IsReleased ? _image : null;

    /// <summary>A new texture with the downloaded picture, or nothing when there is none.</summary>
    public Texture? CreateTexture()
    {
        var image = Image;
        if (image is null) return null;
        var first = !_pixelsGiven;
        var texture = new Texture(image.Width, image.Height, TakePixels(image), Url);
        if (first) _lease?.HandTo(texture);
        return texture;
    }

    /// <summary>Puts the downloaded picture into <paramref name="target"/>, replacing its size and contents.</summary>
    public bool LoadInto(Texture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var image = Image;
        if (image is null) return false;
        var first = !_pixelsGiven;
        target.Replace(image.Width, image.Height, TakePixels(image));
        if (first) _lease?.HandTo(target);
        return true;
    }

    private protected override HttpOutcome ProcessBody(HttpOutcome outcome)
    {
        if (outcome.Error.Length > 0) return outcome with { Body = [] };
        if (!ImageDecoder.TryReadSize(outcome.Body, out var width, out var height, out var error))
            return outcome with { Body = [], Error = error };

        // Room among the pictures held is taken before decoding, so a picture refused costs no pixels at all.
        var (keptWidth, keptHeight) = KeptSize(width, height);
        _lease = _budget.TryReserve((long)keptWidth * keptHeight * 4);
        if (_lease is null)
            return outcome with
            {
                Body = [],
                Error = $"Picture of {width}x{height} not kept: the pictures held already take {_budget.HeldBytes / (1024 * 1024)} of {_limits.MaxHeldBytes / (1024 * 1024)} MB.",
            };

        DecodedImage? image;
        _decodes.Wait();
        try
        {
            if (ImageDecoder.TryDecode(outcome.Body, _limits.MaxDecodedPixels, out image, out error) && image is not null
                && (keptWidth != image.Width || keptHeight != image.Height))
            {
                image = new DecodedImage(keptWidth, keptHeight, ImageScaler.Downscale(image.Pixels, image.Width, image.Height, keptWidth, keptHeight));
            }
        }
        finally
        {
            _decodes.Release();
        }

        if (image is null)
        {
            _lease.End();
            return outcome with { Body = [], Error = error };
        }

        _image = image;
        return outcome with { Body = [] };
    }

    /// <summary>The size a picture is kept at: as it is, or scaled down within the loader's bounds.</summary>
    private (int Width, int Height) KeptSize(int width, int height)
    {
        (width, height) = ImageScaler.FitWithin(width, height, _limits.MaxKeptSide, _limits.MaxKeptSide);
        var pixels = (long)width * height;
        if (pixels <= _limits.MaxKeptPixels) return (width, height);
        var scale = Math.Sqrt((double)_limits.MaxKeptPixels / pixels);
        return ImageScaler.FitWithin(width, height, (int)(width * scale), (int)(height * scale));
    }

    private protected override void OnReleased()
    {
        _image = null;
        // Pixels no texture took are free again; those a texture took stay counted while it lives.
        if (!_pixelsGiven) _lease?.End();
    }

    // The first texture takes the decoded array itself; later ones get copies, so no two share pixels.
    private byte[] TakePixels(DecodedImage image)
    {
        if (_pixelsGiven) return (byte[])image.Pixels.Clone();
        _pixelsGiven = true;
        return image.Pixels;
    }
}
