namespace Orvo.ContentService.Storage;

/// <summary>One stored video event as the dashboard's aggregates take it in.</summary>
internal sealed record VideoFact(long EventId, DateOnly Day, int ContentId, string? PlayId, string? UserId, string? PlayEvent, double? Percent)
{
    /// <summary>The play it belongs to, as <see cref="DashboardAggregatesSql.PlayKey"/> writes it.</summary>
    public string Key => PlayId is not null
        ? $"p{ContentId.ToString(System.Globalization.CultureInfo.InvariantCulture)} {PlayId}"
        : $"o{ContentId.ToString(System.Globalization.CultureInfo.InvariantCulture)} {(UserId is null ? "n" : "u" + UserId)}";
}
