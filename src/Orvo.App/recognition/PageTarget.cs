namespace Orvo.App.Recognition;

/// <summary>One printed page of the publication as the content service's target list gives it, in page order.</summary>
public class PageTarget
{
    public string? TargetId;
    public string? Name;

    /// <summary>The page's German name, where the publisher gave one.</summary>
    public string? NameDe;
    public string? ImageUrl;

    /// <summary>The JSON text the tracker hands over with the page: the key of its marker.</summary>
    public string? Metadata;
}
