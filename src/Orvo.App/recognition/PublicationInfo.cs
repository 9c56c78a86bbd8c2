namespace Orvo.App.Recognition;

/// <summary>The publication as a whole, as the content service's publication endpoint gives it.</summary>
public class PublicationInfo
{
    public string? Name;

    /// <summary>The German name, where the publisher gave one.</summary>
    public string? NameDe;

    /// <summary>The publication's web site; nothing when the publisher named none.</summary>
    public string? HomePage;

    public int Version;
}
