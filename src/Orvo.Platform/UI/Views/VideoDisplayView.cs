using System.Numerics;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI.Drawing;

namespace Orvo.Platform.UI.Views;

/// <summary>Shows the current frame of a video source, or <see cref="DefaultTexture"/> while there is none.</summary>
public sealed class VideoDisplayView : UiView
{
    /// <summary>The player shown; nothing shows the default texture.</summary>
    public IVideoFrameSource? Source { get; set; }

    public Texture? DefaultTexture { get; set; }

    /// <summary>What is drawn now; nothing draws nothing.</summary>
    public Texture? ShownTexture => Source?.CurrentFrame ?? DefaultTexture;

    internal override void Draw(DrawListBuilder builder, in Matrix4x4 toCanvas, float alpha)
    {
        var texture = ShownTexture;
        if (texture is null) return;
        builder.AddVideo(Node, toCanvas, Rect.Rect, texture, Color, alpha);
    }
}
