using System.Globalization;
using Orvo.App.Gallery;
using Orvo.App.Overlays;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Archive;

/// <summary>
/// One row of the archive list: a video's thumbnail, title and duration. The list hands a cell from video to
/// video as it scrolls; the thumbnail comes from the screen's memory of pictures, or is downloaded while the
/// cell shows its video.
/// </summary>
public sealed class VideoArchiveCell : Component
{
    public TextView? VideoTitle;
    public TextView? DurationText;
    public RawImageView? ThumbnailImage;

    /// <summary>The record the cell shows; nothing before <see cref="Show"/>.</summary>
    public ArchiveVideoInfo? VideoInfo { get; private set; }

    private Texture? _placeholder;
    private Routine? _thumbnail;

    /// <summary>The thumbnail's download for the video shown is under way or over.</summary>
    public bool ThumbnailRequested { get; private set; }

    protected override void Awake() => _placeholder = ThumbnailImage?.Texture;

    /// <summary>Shows <paramref name="v"/>, with its thumbnail from <paramref name="memory"/> or downloaded into it.</summary>
    internal void Show(ArchiveVideoInfo v, ThumbnailMemory memory)
    {
        if (ReferenceEquals(v, VideoInfo) && ThumbnailRequested) return;
        Release();
        VideoInfo = v;
        if (VideoTitle is not null) VideoTitle.Text = Title(Engine, v);
        if (DurationText is not null) DurationText.Text = FormatDuration(v.VideoDurationSeconds);
        if (ThumbnailImage is null) return;

        ThumbnailRequested = true;
        var url = v.ThumbnailUrl ?? "";
        if (memory.TryGet(url, out var known))
        {
            ThumbnailImage.Texture = known ?? _placeholder;
            return;
        }

        _thumbnail = StartRoutine(RawImageHelper.LoadImageToTexture(url, ThumbnailImage, () =>
        {
            _thumbnail = null;
            var texture = ThumbnailImage.Texture;
            memory.Remember(url, ReferenceEquals(texture, _placeholder) ? null : texture);
        }));
    }

    /// <summary>The cell gives its video up: an unfinished download ends, unremembered.</summary>
    internal void Release()
    {
        StopRoutine(_thumbnail);
        _thumbnail = null;
        ThumbnailRequested = false;
        VideoInfo = null;
        if (ThumbnailImage is not null) ThumbnailImage.Texture = _placeholder;
    }

    /// <summary>Bound to the press of the cell.</summary>
    public void OnCellClick()
    {
        if (VideoInfo is null) return;
        Node.GetComponentInParent<VideoArchiveScreen>()?.PlayVideo(VideoInfo);
    }

    /// <summary>
    /// "mm:ss", minutes and seconds with two digits each ("00:05", "12:34"), and "h:mm:ss" from an hour on.
    /// Below two seconds (including an unknown length of 0) the text is empty.
    /// </summary>
    public static string FormatDuration(int seconds) => seconds < 2 ? "" : PlaybackTime.Format(seconds);

    /// <summary>The video's title in the app's language: German where the app speaks German and the publisher gave one.</summary>
    internal static string Title(Engine engine, ArchiveVideoInfo v) => Translation.PublicationText(engine, v.DescriptionEng, v.DescriptionDe);

    /// <summary>The title lower-cased the way the search compares it.</summary>
    internal static string SearchText(Engine engine, ArchiveVideoInfo v) => Title(engine, v).ToLower(CultureInfo.CurrentCulture);
}
