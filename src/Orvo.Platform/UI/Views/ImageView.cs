using System.Numerics;
using Orvo.Platform.UI.Drawing;

namespace Orvo.Platform.UI.Views;

/// <summary>Shows a sprite stretched over the rectangle, tinted; without a sprite, a panel filled with the colour.</summary>
public sealed class ImageView : UiView
{
    public Sprite? Sprite { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        Rect.SizeDelta = Sprite.PixelRect.Size;
    }

    internal override void Draw(DrawListBuilder builder, in Matrix4x4 toCanvas, float alpha) =>
        builder.AddQuad(Node, toCanvas, Rect.Rect, Sprite?.Texture, Sprite?.Uv ?? DrawCommand.FullUv, Color, alpha);
}
