namespace Orvo.ContentService.Storage;

/// <summary>The scans of one page on one day; the page is named by its recognition target, or by its marker id.</summary>
public sealed record PageScans(DateOnly Day, string Page, long Scans);
