namespace Orvo.ContentService.Storage;

/// <summary>What readers did in a period of whole UTC days, <see cref="From"/> to <see cref="To"/> inclusive.</summary>
public sealed record DashboardReport(
    DateOnly From,
    DateOnly To,
    IReadOnlyList<PageScans> Scans,
    IReadOnlyList<VideoViews> Videos,
    IReadOnlyList<PageOpens> Opens,
    ArchiveUse Archive,
    IReadOnlyList<LanguageUsers> Languages,
    IReadOnlyList<DayUsers> ActiveUsers);
