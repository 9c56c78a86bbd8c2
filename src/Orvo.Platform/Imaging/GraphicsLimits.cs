namespace Orvo.Platform.Imaging;

/// <summary>What the host's GPU can take; the host fills it in once its window is up.</summary>
public sealed class GraphicsLimits
{
    /// <summary>The longest side a texture may have. 4096 until the host knows better: every GPU we meet takes that.</summary>
    public int MaxTextureSize { get; set; } = 4096;
}
