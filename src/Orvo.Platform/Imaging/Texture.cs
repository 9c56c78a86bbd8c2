namespace Orvo.Platform.Imaging;

/// <summary>
/// An image in memory as RGBA pixels (4 bytes a pixel, rows top to bottom), made and changed on the main
/// thread. The host uploads it to the GPU when <see cref="Version"/> moves and keeps its own object in
/// <see cref="HostHandle"/>; <see cref="Release"/> lets the host free that object.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        Name = name;
        Replace(width, height, pixels ?? new byte[checked(width * height * 4)]);
    }

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Pixels { get; private set; } = [];

    /// <summary>Drawn much smaller than its pixels (a photo shown whole): the host draws it through mipmaps, without shimmer.</summary>
    public bool UseMipmaps { get; set; }

    /// <summary>
    /// Only ever drawn, never read: once the host holds the picture on the GPU it lets <see cref="Pixels"/> go,
    /// so the picture is not kept twice (a page lying on the desk). The host keeps its GPU copy until the
    /// texture is released, since it could not make it again.
    /// </summary>
    public bool FreesPixelsOnUpload { get; set; }

    /// <summary>False once the host let the pixels go after uploading them.</summary>
    public bool HasPixels => Pixels.Length > 0;

    /// <summary>Bumped whenever size or pixels change, so the host knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The host's GPU object for this texture; nothing until it was first drawn.</summary>
    public object? HostHandle { get; set; }

    public bool IsReleased { get; private set; }

    /// <summary>Replaces size and contents, as decoding a new image into an existing texture does.</summary>
    public void Replace(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Version++;
        IsReleased = false;
    }

    /// <summary>Call after writing into <see cref="Pixels"/> in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Called by the host once the GPU holds the picture: lets the pixels go when <see cref="FreesPixelsOnUpload"/>.</summary>
    public void PixelsUploaded()
    {
        if (FreesPixelsOnUpload) Pixels = [];
    }

    /// <summary>No longer used: the host frees its GPU object at its next frame.</summary>
    public void Release() => IsReleased = true;
}
