using System.Numerics;
using OpenCvSharp;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Rendering;
using Raylib_cs;

namespace Orvo.Desktop.Desk;

/// <summary>
/// The phone camera's picture of the desk as pixels: the desk drawn once more into an offscreen target of
/// the window's shape, at most <see cref="MaxSide"/> pixels on its long side, and read back from the GPU in grey.
/// </summary>
public sealed class DeskPictureReader : IDisposable
{
    public const int MaxSide = 640;

    private RenderTexture2D _target;
    private bool _loaded;

    /// <summary>The picture size for a window of <paramref name="window"/> pixels: its shape, the long side capped.</summary>
    public static (int Width, int Height) SizeFor(Vector2 window)
    {
        var scale = Math.Min(1f, MaxSide / Math.Max(window.X, window.Y));
        return (Math.Max(16, (int)MathF.Round(window.X * scale)), Math.Max(16, (int)MathF.Round(window.Y * scale)));
    }

    /// <summary>Draws <paramref name="draw"/> as <paramref name="camera"/> sees it and reads it back; call outside the window's drawing.</summary>
    public CameraPicture Take(Camera3D camera, VirtualCamera shotOf, Vector2 window, double time, Action draw, long number = 0)
    {
        var (width, height) = SizeFor(window);
        if (!_loaded || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_loaded) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _loaded = true;
        }

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(FrameRenderer.CameraDark);
        Raylib.BeginMode3D(camera);
        draw();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        var shot = CameraShot.Of(shotOf) with { Aspect = (float)width / height };
        return new CameraPicture(ReadGrey(width, height), shot, time, number);
    }

    /// <summary>Lets the offscreen target go while no pictures are taken; the next picture makes it again.</summary>
    public void Release()
    {
        if (_loaded) Raylib.UnloadRenderTexture(_target);
        _loaded = false;
    }

    public void Dispose() => Release();

    private unsafe Mat ReadGrey(int width, int height)
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            using var rgba = Mat.FromPixelData(height, width, MatType.CV_8UC4, (IntPtr)image.Data);
            var grey = new Mat();
            Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
            // A render target reads back bottom row first.
            Cv2.Flip(grey, grey, FlipMode.X);
            return grey;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
