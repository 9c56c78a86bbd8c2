namespace Orvo.App.Recognition;

/// <summary>One image of a gallery item.</summary>
public class ApiImage : BaseModel
{
    public string? ImageUrl;
    public string? Description;

    /// <summary>The German caption, where the publisher gave one.</summary>
    public string? DescriptionDe;
}
