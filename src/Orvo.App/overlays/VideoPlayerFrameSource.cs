using Orvo.Platform.Imaging;
using Orvo.Platform.UI.Views;
using Orvo.Platform.Video;

namespace Orvo.App.Overlays;

/// <summary>Lets a video display show a player's current picture.</summary>
public sealed class VideoPlayerFrameSource(VideoPlayer player) : IVideoFrameSource
{
    public VideoPlayer Player { get; } = player ?? throw new ArgumentNullException(nameof(player));

    public Texture? CurrentFrame => Player.IsDestroyed ? null : Player.Frame;
}
