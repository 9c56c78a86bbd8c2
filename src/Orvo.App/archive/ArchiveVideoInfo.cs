namespace Orvo.App.Archive;

/// <summary>One video of the archive, as the videos endpoint lists it.</summary>
public class ArchiveVideoInfo
{
    public string? ThumbnailUrl;

    /// <summary>The stream the archive plays.</summary>
    public string? VideoStreamUrlEng;

    /// <summary>Shown as the video's title and matched by the search.</summary>
    public string? DescriptionEng;

    /// <summary>The German title, where the publisher gave one; shown and searched instead when the app speaks German.</summary>
    public string? DescriptionDe;

    /// <summary>The video's length in whole seconds.</summary>
    public int VideoDurationSeconds;
}
