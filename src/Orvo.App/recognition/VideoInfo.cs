namespace Orvo.App.Recognition;

/// <summary>
/// One video of a page configured in the scene (<see cref="TavloImageTarget"/>). The field names are the
/// keys the scene stores the values under, which is why <see cref="Witdh"/> keeps its spelling.
/// </summary>
public sealed class VideoInfo
{
    public string VideoUrlEng = "";
    public string VideoUrlDe = "";
    public string ThumbnailUrl = "";
    public string DescriptionEng = "";
    public string DescriptionDe = "";
    public int Left;
    public int Top;
    public int Witdh;
    public int HeightByWidth;
}
