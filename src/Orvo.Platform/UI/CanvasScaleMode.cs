namespace Orvo.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is scaled so that the reference resolution matches the screen's width, height or a blend.</summary>
    ScaleWithScreenSize,
}
