namespace Orvo.Desktop.Rendering;

/// <summary>One mipmap level's RGBA pixels, rows top to bottom.</summary>
internal readonly record struct TextureLevel(byte[] Pixels, int Width, int Height);
