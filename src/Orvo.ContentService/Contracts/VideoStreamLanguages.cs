namespace Orvo.ContentService.Contracts;

/// <summary>The language suffixes of the app's stream keys: "Eng" is the key "VideoStreamUrlEng", and so on.</summary>
public static class VideoStreamLanguages
{
    public static readonly IReadOnlyList<string> All =
    [
        "Eng", "De", "Chinese", "Czech", "French", "Italian", "Polish", "Portuguese", "Russian", "Swedish",
        "Slovakian", "Slovenian", "Spanish", "Hungarian",
    ];
}
