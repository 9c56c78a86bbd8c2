/*
 * Builds the dashboard's HTML as a single string from a finished DashboardReport, without reading
 * the store or keeping state between calls. Render appends its sections in order to one
 * StringBuilder, opening the document in the first literal and closing it with the last section.
 * Scans and languages first pass through Series, which turns sparse rows into arrays aligned with
 * the list of days; the SvgChart columns and DayTable then share those arrays, so chart and table
 * agree. Every section ends in a CsvLink for the same period, which leads to DashboardCsv.
 */
using System.Globalization;
using System.Text;
using Orvo.ContentService.Storage;
using static System.Net.WebUtility;

namespace Orvo.ContentService.Dashboard;

/// <summary>The dashboard as one HTML page: a period form, then each figure as a chart and as a table.</summary>
internal static class DashboardPage
{
    /// <summary>Series beyond this many are summed into one "Other", so colours stay apart.</summary>
    private const int MaxSeries = 7;

    public static string Render(DashboardReport report)
    {
        // Both ends count, so 1 to 3 May gives 3 - 1 + 1 = 3 days. The report must not run
        // backwards: Enumerable.Range throws on a negative count. This list sets the length and
        // order of every per-day array below.
        var days = Enumerable.Range(0, report.To.DayNumber - report.From.DayNumber + 1).Select(report.From.AddDays).ToList();
        var html = new StringBuilder();
        // The form sends its fields back under the query keys "from" and "to" that DashboardApi
        // reads, and its relative action keeps any path base. Users are given as the busiest day's
        // figure because adding up days would count a returning reader once per day;
        // DefaultIfEmpty keeps Max from throwing when there are no rows.
        html.Append(CultureInfo.InvariantCulture, $"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Orvo dashboard</title>
            <style>{Style}</style></head><body>
            <h1>Publisher's dashboard</h1>
            <form method="get" action="dashboard">
            <label>From <input type="date" name="from" value="{Day(report.From)}"></label>
            <label>to <input type="date" name="to" value="{Day(report.To)}"></label>
            <button type="submit">Show</button>
            <span class="note">UTC days, both included</span>
            </form>
            <p class="totals"><b>{report.Scans.Sum(s => s.Scans)}</b> scans · <b>{report.Videos.Sum(v => v.Starts)}</b> video plays ·
            <b>{report.ActiveUsers.Select(u => u.Users).DefaultIfEmpty(0).Max()}</b> active users on the busiest day</p>
            """);

        // Grouping happens only here, for display: the CSV is rendered from the report's own rows
        // and so still names the pages that are folded into "Other".
        var pages = Series(days, report.Scans.Select(s => (s.Day, s.Page, s.Scans)));
        html.Append("<section id=\"scans\"><h2>Scans per page per day</h2>");
        html.Append(SvgChart.StackedColumns("Scans per page per day", days.Select(Label).ToList(), pages));
        html.Append(DayTable(days, pages, "Scans"));
        html.Append(CsvLink(report, DashboardCsv.Scans)).Append("</section>");

        html.Append("<section id=\"videos\"><h2>Video plays and share watched</h2>");
        var videos = report.Videos;
        html.Append("<h3>Starts</h3>");
        html.Append(SvgChart.Bars("Video starts", videos.Select(v => (v.Video, (double)v.Starts, v.Starts.ToString(CultureInfo.InvariantCulture))).ToList(),
            videos.Select(v => (double)v.Starts).DefaultIfEmpty(0).Max()));
        html.Append("<h3>Mean share watched when the play ended</h3>");
        // Shares are fractions, so the bars are measured against 1 and not against the largest
        // value. A video without a share gets a bar of 0, while its text shows a dash to tell it
        // from a real 0 %.
        html.Append(SvgChart.Bars("Share watched", videos.Select(v => (v.Video, v.ShareWatched ?? 0, Percent(v.ShareWatched))).ToList(), 1));
        html.Append("<table><thead><tr><th>Video</th><th>Starts</th><th>Watched to the end</th><th>Mean share watched</th><th>Median share watched</th></tr></thead><tbody>");
        foreach (var video in videos)
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{HtmlEncode(video.Video)}</td><td>{video.Starts}</td><td>{video.Completions}</td><td>{Percent(video.ShareWatched)}</td><td>{Percent(video.MedianShare)}</td></tr>");
        // The colspan has to match the number of header cells above.
        html.Append(videos.Count == 0 ? "<tr><td colspan=\"5\">No video was played in this period.</td></tr>" : "").Append("</tbody></table>");
        html.Append(CsvLink(report, DashboardCsv.Videos)).Append("</section>");

        html.Append("<section id=\"opens\"><h2>Links, galleries and 360° pictures opened per page</h2>");
        html.Append("<table><thead><tr><th>Page</th><th>Links</th><th>Galleries</th><th>360° pictures</th></tr></thead><tbody>");
        foreach (var page in report.Opens)
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{HtmlEncode(page.Page)}</td><td>{page.Links}</td><td>{page.Galleries}</td><td>{page.Panoramas}</td></tr>");
        html.Append(report.Opens.Count == 0 ? "<tr><td colspan=\"4\">Nothing was opened in this period.</td></tr>" : "").Append("</tbody></table>");
        html.Append(CsvLink(report, DashboardCsv.Opens)).Append("</section>");

        var archive = report.Archive;
        html.Append("<section id=\"archive\"><h2>Video archive</h2>");
        html.Append("<table><thead><tr><th>Opened</th><th>Video plays</th><th>Watched to the end</th></tr></thead><tbody>");
        html.Append(CultureInfo.InvariantCulture, $"<tr><td>{archive.Opened}</td><td>{archive.Plays}</td><td>{archive.Completions}</td></tr></tbody></table>");
        html.Append(CsvLink(report, DashboardCsv.Archive)).Append("</section>");

        // ToDictionary throws on a repeated day, so the report may hold at most one active-user
        // row per day. Days it lacks read as 0 through GetValueOrDefault.
        var users = report.ActiveUsers.ToDictionary(u => u.Day, u => u.Users);
        var languages = Series(days, report.Languages.Select(l => (l.Day, l.Language, l.Users)));
        html.Append("<section id=\"users\"><h2>Active users and their languages per day</h2>");
        html.Append("<h3>Active users</h3>");
        html.Append(SvgChart.StackedColumns("Active users per day", days.Select(Label).ToList(),
            [("Active users", days.Select(d => users.GetValueOrDefault(d)).ToArray())]));
        html.Append("<h3>Users per language of their device</h3>");
        html.Append(SvgChart.StackedColumns("Users per language per day", days.Select(Label).ToList(), languages));
        // Active users are put in front after Series has run, so this column is never ranked
        // against the languages or folded into "Other".
        html.Append(DayTable(days, [("Active users", days.Select(d => users.GetValueOrDefault(d)).ToArray()), .. languages], "Users"));
        // Two links, because the table above joins figures that DashboardCsv keeps as separate
        // tables.
        html.Append(CsvLink(report, DashboardCsv.Users)).Append(' ').Append(CsvLink(report, DashboardCsv.Languages)).Append("</section></body></html>");
        return html.ToString();
    }

    /// <summary>One value per day for each name, the largest names first; the rest summed as "Other".</summary>
    private static List<(string Name, long[] Values)> Series(List<DateOnly> days, IEnumerable<(DateOnly Day, string Name, long Value)> rows)
    {
        var index = days.Select((day, i) => (day, i)).ToDictionary(x => x.day, x => x.i);
        var byName = new Dictionary<string, long[]>(StringComparer.Ordinal);
        foreach (var (day, name, value) in rows)
        {
            // Rows dated outside the period have no slot and are dropped.
            if (!index.TryGetValue(day, out var i))
                continue;
            if (!byName.TryGetValue(name, out var values))
                byName[name] = values = new long[days.Count];
            // Adds instead of assigning, so several rows for one day and name are summed.
            values[i] += value;
        }
        // Ties in the total fall back to ordinal name order, which keeps the order the same from
        // one request to the next.
        var ranked = byName.OrderByDescending(s => s.Value.Sum()).ThenBy(s => s.Key, StringComparer.Ordinal).Select(s => (s.Key, s.Value)).ToList();
        // Eight names are still shown in full, since folding a single one would save no series.
        // With nine, the first seven stay and the last two become "Other".
        if (ranked.Count <= MaxSeries + 1)
            return ranked;
        var other = new long[days.Count];
        foreach (var (_, values) in ranked.Skip(MaxSeries))
            for (var i = 0; i < other.Length; i++)
                other[i] += values[i];
        return [.. ranked.Take(MaxSeries), ("Other", other)];
    }

    /// <summary>
    /// Each array must be as long as the list of days, as Series makes them. With no series at all,
    /// All is true for every day, so the table falls through to the "none" row. The text in what
    /// goes into the HTML unencoded; callers pass literals.
    /// </summary>
    private static string DayTable(List<DateOnly> days, IReadOnlyList<(string Name, long[] Values)> series, string what)
    {
        var table = new StringBuilder("<table><thead><tr><th>Day</th>");
        foreach (var (name, _) in series)
            table.Append(CultureInfo.InvariantCulture, $"<th>{HtmlEncode(name)}</th>");
        table.Append("</tr></thead><tbody>");
        var shown = 0;
        for (var i = 0; i < days.Count; i++)
        {
            // A day without events has no row, rather than a row of zeros.
            if (series.All(s => s.Values[i] == 0))
                continue;
            shown++;
            table.Append(CultureInfo.InvariantCulture, $"<tr><td>{Day(days[i])}</td>");
            foreach (var (_, values) in series)
                table.Append(CultureInfo.InvariantCulture, $"<td>{values[i]}</td>");
            table.Append("</tr>");
        }
        if (shown == 0)
            table.Append(CultureInfo.InvariantCulture, $"<tr><td>{what}: none in this period.</td></tr>");
        return table.Append("</tbody></table>").ToString();
    }

    /// <summary>
    /// The table name must be one of DashboardCsv.Tables, or the CSV endpoint answers 400.
    /// </summary>
    private static string CsvLink(DashboardReport report, string table) =>
        $"<a class=\"csv\" href=\"dashboard.csv?table={table}&amp;from={Day(report.From)}&amp;to={Day(report.To)}\" download>{table}.csv</a>";

    /// <summary>
    /// The format that date inputs take as their value and that DashboardApi parses exactly;
    /// another one would make the period fall back to its default.
    /// </summary>
    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Without the year a label is not unique: 2023-01-01 to 2024-01-01 shows 01-01 at both ends.
    /// Use it for display, not as a key.
    /// </summary>
    private static string Label(DateOnly day) => day.ToString("MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounds to whole percent: 0.456 becomes "46 %", and null a dash.
    /// </summary>
    private static string Percent(double? share) => share is { } s ? (s * 100).ToString("0", CultureInfo.InvariantCulture) + " %" : "–";

    /// <summary>
    /// Kept out of the interpolated literal in Render, where the CSS braces would be read as
    /// placeholders. It is inlined because the page's Content-Security-Policy blocks linked
    /// stylesheets.
    /// </summary>
    private const string Style =
        """
        body { font: 14px/1.4 system-ui, sans-serif; margin: 24px; color: #1d1d1f; background: #fafafa; max-width: 1000px; }
        h1 { font-size: 22px; margin: 0 0 12px; } h2 { font-size: 17px; margin: 28px 0 8px; }
        h3 { font-size: 13px; font-weight: 600; color: #555; margin: 14px 0 2px; }
        form { display: flex; gap: 12px; align-items: center; } .note { color: #777; }
        .totals { font-size: 15px; } .chart { display: block; background: #fff; border: 1px solid #e3e3e3; margin: 6px 0; }
        .chart text { font-size: 11px; fill: #555; } .chart .grid { stroke: #eee; }
        .legend { list-style: none; padding: 0; display: flex; flex-wrap: wrap; gap: 14px; margin: 4px 0 8px; }
        .swatch { display: inline-block; width: 11px; height: 11px; margin-right: 5px; border-radius: 2px; }
        table { border-collapse: collapse; margin: 8px 0; background: #fff; } th, td { border: 1px solid #e3e3e3; padding: 3px 8px; text-align: right; }
        th:first-child, td:first-child { text-align: left; }
        """;
}
