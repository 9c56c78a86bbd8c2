using Orvo.Platform.Imaging;

namespace Orvo.Platform.UI.Views;

/// <summary>A part of a texture: <see cref="PixelRect"/> in pixels from the texture's bottom-left corner, y up.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, UiRect? pixelRect = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        PixelRect = pixelRect ?? new UiRect(0, 0, texture.Width, texture.Height);
    }

    public Texture Texture { get; }

    public UiRect PixelRect { get; }

    /// <summary>The same part as fractions of the texture (v = 0 at the bottom).</summary>
    public UiRect Uv => new(PixelRect.X / Texture.Width, PixelRect.Y / Texture.Height,
        PixelRect.Width / Texture.Width, PixelRect.Height / Texture.Height);
}
