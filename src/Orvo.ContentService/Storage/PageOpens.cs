namespace Orvo.ContentService.Storage;

/// <summary>How often the links, galleries and 360° pictures of one page were opened in a period.</summary>
public sealed record PageOpens(string Page, long Links, long Galleries, long Panoramas);
