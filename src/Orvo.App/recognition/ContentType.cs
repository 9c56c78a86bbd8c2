namespace Orvo.App.Recognition;

/// <summary>Which overlay shows a content item. Carried as its integer; there is no member with the value 2.</summary>
public enum ContentType
{
    Video = 0,
    Gallery = 1,
    URLLink = 3,
}
