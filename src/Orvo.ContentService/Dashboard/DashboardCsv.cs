using System.Globalization;
using System.Text;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Dashboard;

/// <summary>
/// Each of the dashboard's tables as CSV (comma-separated, a header line, CRLF line ends, fields quoted when they need
/// it). Shares are fractions from 0 to 1 with a point; days are yyyy-MM-dd and a day without events has no line.
/// </summary>
internal static class DashboardCsv
{
    public const string Scans = "scans", Videos = "videos", Opens = "opens", Archive = "archive", Users = "users", Languages = "languages";

    public static readonly IReadOnlyList<string> Tables = [Scans, Videos, Opens, Archive, Users, Languages];

    /// <summary>The table named <paramref name="table"/>; nothing for a name that is none of <see cref="Tables"/>.</summary>
    public static string? Render(DashboardReport report, string? table)
    {
        var lines = table switch
        {
            Scans => Lines(["Day", "Page", "Scans"], report.Scans.Select(s => new[] { Day(s.Day), s.Page, Count(s.Scans) })),
            Videos => Lines(["Video", "Starts", "WatchedToTheEnd", "MeanShareWatched", "MedianShareWatched"],
                report.Videos.Select(v => new[] { v.Video, Count(v.Starts), Count(v.Completions), Share(v.ShareWatched), Share(v.MedianShare) })),
            Opens => Lines(["Page", "Links", "Galleries", "Panoramas"],
                report.Opens.Select(o => new[] { o.Page, Count(o.Links), Count(o.Galleries), Count(o.Panoramas) })),
            Archive => Lines(["Opened", "VideoPlays", "WatchedToTheEnd"],
                [[Count(report.Archive.Opened), Count(report.Archive.Plays), Count(report.Archive.Completions)]]),
            Users => Lines(["Day", "ActiveUsers"], report.ActiveUsers.Select(u => new[] { Day(u.Day), Count(u.Users) })),
            Languages => Lines(["Day", "Language", "Users"], report.Languages.Select(l => new[] { Day(l.Day), l.Language, Count(l.Users) })),
            _ => null,
        };
        return lines;
    }

    private static string Lines(string[] header, IEnumerable<string[]> rows)
    {
        var csv = new StringBuilder();
        foreach (var row in rows.Prepend(header))
            csv.AppendJoin(',', row.Select(Field)).Append("\r\n");
        return csv.ToString();
    }

    /// <summary>
    /// A field as CSV: quoted when it holds a comma, quote or line break; a text that a spreadsheet would read as a
    /// formula (=, +, -, @ first) is led by a quote mark, so opening the file runs nothing.
    /// </summary>
    private static string Field(string value)
    {
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
            value = "'" + value;
        return value.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Count(long count) => count.ToString(CultureInfo.InvariantCulture);

    private static string Share(double? share) => share is { } s ? s.ToString("0.####", CultureInfo.InvariantCulture) : "";
}
