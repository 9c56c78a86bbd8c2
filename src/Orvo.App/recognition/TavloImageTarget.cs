using Orvo.Platform.Core;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;

namespace Orvo.App.Recognition;

/// <summary>
/// An image target whose videos are configured in the scene rather than fetched. Only the conversion of a
/// <see cref="Recognition.VideoInfo"/> into a <see cref="Content"/> is finished; creating and placing the
/// overlays is still to be written, and nothing calls this target yet.
/// </summary>
public sealed class TavloImageTarget : ImageTarget
{
    public List<VideoInfo> VideoInfo = [];
    public LayoutRect? CanvasRect;
    public Template? ARVideoContentTemplate;
    public Template? ARGalleryContentTemplate;
    public Template? ARThreeSixtyImageContentTemplate;
    public FadeGroup? ContentCanvas;

    // Kept for the finished target: whether its one video plays by itself, and whether its page is seen.
    private readonly bool _autoPlayVideo = true;
    // Stated, not left to the default: nothing sets it until the finished target tracks its page.
#pragma warning disable CA1805
    private readonly bool _found = false;
#pragma warning restore CA1805

    public void Initialize() => Log.NotImplemented(nameof(Initialize), Node);

    public Content ContentDataFromInfo(VideoInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return new Content
        {
            Left = info.Left,
            Top = info.Top,
            Width = info.Witdh,
            ThumbnailUrl = info.ThumbnailUrl,
            VideoStreamUrlEng = info.VideoUrlEng,
            VideoStreamUrlDe = info.VideoUrlDe,
        };
    }

    public void LoadContent(List<Content> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (var item in data) SetLocation(item, CreateNodeForType(item.ContentType));
    }

    public Node? CreateNodeForType(ContentType type)
    {
        Log.NotImplemented(nameof(CreateNodeForType), Node);
        return null;
    }

    public void SetLocation(Content c, Node? go) => Log.NotImplemented(nameof(SetLocation), Node);

    internal bool AutoPlayVideo => _autoPlayVideo;

    internal bool Found => _found;
}
