namespace Orvo.App.Recognition;

/// <summary>The kinds of overlay a locally configured page can carry. Placement itself works with <see cref="ContentType"/>.</summary>
public enum InteractiveContentTypesAr
{
    ARVideo = 0,
    ARGallery = 1,
    ARThreeSixtyImage = 2,
}
