namespace Orvo.App.Recognition;

/// <summary>One picture of a gallery, as the gallery image view loads it.</summary>
[Serializable]
public sealed class ImageContent
{
    private string title = "";
    private string description = "";
    private string imageUrl = "";
    private string thumbnailUrl = "";
    private string largeThumbnailUrl = "";
    private string textColor = "";
    private string gradientColor = "";
    private int imageWidth;
    private int imageHeight;
    private int _linkUrl;

    public string Title { get => title; set => title = value; }
    public string Description { get => description; set => description = value; }
    public string ImageUrl { get => imageUrl; set => imageUrl = value; }
    public string ThumbnailUrl { get => thumbnailUrl; set => thumbnailUrl = value; }
    public string LargeThumbnailUrl { get => largeThumbnailUrl; set => largeThumbnailUrl = value; }
    public string TextColor { get => textColor; set => textColor = value; }
    public string GradientColor { get => gradientColor; set => gradientColor = value; }
    public int ImageWidth { get => imageWidth; set => imageWidth = value; }
    public int ImageHeight { get => imageHeight; set => imageHeight = value; }

    // Stored like every other property: a setter that drops its value would only surprise the next reader.
    public int LinkUrl { get => _linkUrl; set => _linkUrl = value; }
}
