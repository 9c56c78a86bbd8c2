namespace Orvo.Platform.Net;

/// <summary>
/// What the pictures of one web loader may cost, whoever sends them. A service can name any number of
/// pictures of any size; these bounds keep the program's memory and open connections within reach.
/// </summary>
/// <param name="MaxBodyBytes">The largest file read; a bigger one is refused while it is read.</param>
/// <param name="MaxDecodedPixels">The largest picture decoded; a file that claims more is refused before decoding.</param>
/// <param name="MaxKeptPixels">The largest picture kept; a bigger one is scaled down, proportions kept, once decoded.</param>
/// <param name="MaxKeptSide">The longest side kept (what any GPU takes); longer ones are scaled down.</param>
/// <param name="MaxHeldBytes">All pictures of the loader held at once, in bytes of pixels; past it a picture is refused.</param>
/// <param name="DownloadsAtOnce">Files on their way at once; the others wait their turn.</param>
/// <param name="DecodesAtOnce">Pictures decoded at once (each takes several times its pixels while it is decoded).</param>
public readonly record struct PictureLimits(
    long MaxBodyBytes,
    long MaxDecodedPixels,
    long MaxKeptPixels,
    int MaxKeptSide,
    long MaxHeldBytes,
    int DownloadsAtOnce,
    int DecodesAtOnce)
{
    /// <summary>
    /// The largest pictures the publication shows are a 12-megapixel gallery photo and a 360° panorama of
    /// 4096 × 2048; 96 MB of pixels hold both with a page of thumbnails. The desktop draws through a software
    /// GPU that keeps a second copy of each, so the held bytes count twice in the process.
    /// </summary>
    public static PictureLimits Default { get; } = new(
        MaxBodyBytes: 16L * 1024 * 1024,
        MaxDecodedPixels: 4096L * 4096,
        MaxKeptPixels: 4096L * 4096,
        MaxKeptSide: 4096,
        MaxHeldBytes: 96L * 1024 * 1024,
        DownloadsAtOnce: 4,
        DecodesAtOnce: 1);
}
