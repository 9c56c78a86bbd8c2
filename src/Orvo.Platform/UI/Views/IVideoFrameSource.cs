using Orvo.Platform.Imaging;

namespace Orvo.Platform.UI.Views;

/// <summary>Something that has a current picture to show, such as a video player.</summary>
public interface IVideoFrameSource
{
    /// <summary>The latest decoded frame; nothing before the first one.</summary>
    Texture? CurrentFrame { get; }
}
