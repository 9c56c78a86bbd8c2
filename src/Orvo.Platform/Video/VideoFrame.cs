namespace Orvo.Platform.Video;

/// <summary>
/// One decoded picture: RGBA, 4 bytes a pixel, rows top to bottom, no padding. The buffer belongs to the
/// backend, which lends it out until its next <see cref="IVideoBackend.TryTakeFrame"/>.
/// </summary>
public readonly record struct VideoFrame(int Width, int Height, byte[] Pixels);
