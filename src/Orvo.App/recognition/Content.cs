namespace Orvo.App.Recognition;

/// <summary>
/// One item on a page. Top, Left and Width are percent of the page (Top of its height, the others of its
/// width); AspectRatio is width over height. The English stream is also the fallback for other languages.
/// </summary>
public class Content : BaseModel
{
    public ContentType ContentType;
    public string? ThumbnailUrl;
    public double Top;
    public double Left;
    public double Width;
    public double AspectRatio;
    public string? VideoStreamUrlEng;
    public string? VideoStreamUrlDe;
    public string? VideoStreamUrlChinese;
    public string? VideoStreamUrlCzech;
    public string? VideoStreamUrlFrench;
    public string? VideoStreamUrlItalian;
    public string? VideoStreamUrlPolish;
    public string? VideoStreamUrlPortuguese;
    public string? VideoStreamUrlRussian;
    public string? VideoStreamUrlSwedish;
    public string? VideoStreamUrlSlovakian;
    public string? VideoStreamUrlSlovenian;
    public string? VideoStreamUrlSpanish;
    public string? VideoStreamUrlHungarian;
    public List<ApiImage>? Images;
    public string? LinkUrl;
}
