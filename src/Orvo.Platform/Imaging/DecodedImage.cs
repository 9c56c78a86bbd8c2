namespace Orvo.Platform.Imaging;

/// <summary>Pixels decoded from an image file: RGBA, 4 bytes a pixel, rows top to bottom.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Pixels);
