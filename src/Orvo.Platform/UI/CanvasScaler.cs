using Orvo.Platform.Devices;

namespace Orvo.Platform.UI;

/// <summary>Sets the scale factor of the root overlay canvas on its node, so that layouts made for one resolution fit all.</summary>
public sealed class CanvasScaler : Core.Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the layout was designed for, in canvas units.</summary>
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height; values between blend the two on a logarithmic scale.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor used with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The factor for a screen of this size.</summary>
    public float ScaleFor(int width, int height)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        var logWidth = MathF.Log2(width / ReferenceResolution.X);
        var logHeight = MathF.Log2(height / ReferenceResolution.Y);
        var blend = logWidth + (logHeight - logWidth) * Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, blend);
    }

    internal void Apply(Canvas canvas, IScreen screen)
    {
        if (!IsActiveAndEnabled || screen.Width <= 0 || screen.Height <= 0) return;
        canvas.ScaleFactor = ScaleFor(screen.Width, screen.Height);
    }
}
