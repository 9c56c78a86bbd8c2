using System.Numerics;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI.Drawing;

namespace Orvo.Platform.UI.Views;

/// <summary>Shows one texture (or the part <see cref="UvRect"/> selects) over the rectangle, tinted by the colour.</summary>
public sealed class RawImageView : UiView
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, as fractions (v = 0 at the bottom).</summary>
    public UiRect UvRect { get; set; } = DrawCommand.FullUv;

    /// <summary>Sizes the rectangle to the texture's pixel size (of the part shown).</summary>
    public void SetNativeSize()
    {
        if (Texture is null) return;
        Rect.SizeDelta = new Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
    }

    internal override void Draw(DrawListBuilder builder, in Matrix4x4 toCanvas, float alpha) =>
        builder.AddQuad(Node, toCanvas, Rect.Rect, Texture, UvRect, Color, alpha);
}
