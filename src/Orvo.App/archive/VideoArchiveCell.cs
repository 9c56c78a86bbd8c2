using System.Globalization;
using Orvo.App.Gallery;
using Orvo.App.Overlays;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Archive;

/// <summary>
/// One video of the archive list: its thumbnail, title and duration. The thumbnail is downloaded only when
/// the screen asks for it, once the cell comes near the visible part of the list.
/// </summary>
public sealed class VideoArchiveCell : Component
{
    public TextView? VideoTitle;
    public TextView? DurationText;
    public RawImageView? ThumbnailImage;

    /// <summary>The record the cell shows; nothing before <see cref="Load"/>.</summary>
    public ArchiveVideoInfo? VideoInfo { get; private set; }

    /// <summary>The title lower-cased once, so every typed letter filters without re-casing every title.</summary>
    internal string SearchText { get; private set; } = "";

    private Routine? _thumbnail;

    /// <summary>The thumbnail's download has been started (it starts once the cell comes near the visible part of the list).</summary>
    public bool ThumbnailRequested => _thumbnail is not null;

    internal void Load(ArchiveVideoInfo v)
    {
        VideoInfo = v;
        var title = Translation.PublicationText(Engine, v.DescriptionEng, v.DescriptionDe);
        SearchText = title.ToLower(CultureInfo.CurrentCulture);
        if (VideoTitle is not null) VideoTitle.Text = title;
        if (DurationText is not null) DurationText.Text = FormatDuration(v.VideoDurationSeconds);
    }

    /// <summary>Starts the thumbnail's download, once.</summary>
    internal void LoadThumbnail()
    {
        if (ThumbnailRequested || VideoInfo is null) return;
        _thumbnail = StartRoutine(RawImageHelper.LoadImageToTexture(VideoInfo.ThumbnailUrl, ThumbnailImage, null));
    }

    /// <summary>
    /// A cell filtered out while its thumbnail downloads loses the download with its routine: it asks again
    /// when it comes near the visible part once more. True when it has to.
    /// </summary>
    internal bool ForgetUnfinishedThumbnail()
    {
        if (_thumbnail is not { WasStopped: true }) return false;
        _thumbnail = null;
        return true;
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
}
