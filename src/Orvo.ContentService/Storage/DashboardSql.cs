namespace Orvo.ContentService.Storage;

/// <summary>The six queries of one way to compute the dashboard, each over @from and @to.</summary>
internal sealed record DashboardSql(string Scans, string Videos, string Opens, string Archive, string Languages, string Users);
