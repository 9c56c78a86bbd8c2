namespace Orvo.App.Recognition;

/// <summary>Which overlay shows a content item. Carried as its integer; values that name no member are not shown.</summary>
public enum ContentType
{
    Video = 0,
    Gallery = 1,

    /// <summary>A 360-degree picture: the item's first image, equirectangular.</summary>
    ThreeSixtyImage = 2,
    URLLink = 3,
}
