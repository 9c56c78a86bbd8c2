/*
 * Turns figures into SVG markup for the dashboard: stacked columns with a legend, or horizontal
 * bars. StackedColumns scales everything to its tallest column, has Open write the svg element
 * with the grid, adds the bars and ends with Legend. Bars writes an svg element of its own,
 * because its height grows with the rows. Both share Palette, the overall width and F for
 * coordinates. Nothing is kept between calls: each builds its string in a local StringBuilder.
 */
using System.Globalization;
using System.Text;
using static System.Net.WebUtility;

namespace Orvo.ContentService.Dashboard;

/// <summary>
/// Charts drawn on the server as inline SVG: the page needs no script and no files besides itself, shows in any
/// browser (also with scripts off), and the figures are in the markup that tests read. All text is HTML-encoded: page
/// names, video titles and languages come from the outside.
/// </summary>
internal static class SvgChart
{
    /// <summary>
    /// Series take their colour by index modulo the length, in the columns and in the legend alike,
    /// so both must go through the series in the same order. A ninth series gets the first colour
    /// again.
    /// </summary>
    public static readonly string[] Palette =
        ["#2f6fdf", "#e8833a", "#3aa66b", "#c64a7c", "#8a63d2", "#c9a227", "#2aa3b5", "#7b7b7b"];

    /// <summary>
    /// The margins leave a column plot of 960 - 48 - 12 = 900 by 240 - 12 - 28 = 200 units.
    /// </summary>
    private const int Width = 960, Height = 240, Left = 48, Right = 12, Top = 12, Bottom = 28;

    /// <summary>
    /// Columns, one per category (a day), each stacked from the series' values in that category, with a legend.
    /// </summary>
    public static string StackedColumns(string title, IReadOnlyList<string> categories, IReadOnlyList<(string Name, long[] Values)> series)
    {
        // Each series needs a value at every category's index; a shorter array throws here.
        var totals = categories.Select((_, i) => series.Sum(s => s.Values[i])).ToArray();
        // At least 1, so that the heights below never divide by zero when there are no categories
        // or only zeros.
        var max = Math.Max(1, totals.DefaultIfEmpty(0).Max());
        var svg = Open(title, max);
        double plotWidth = Width - Left - Right, plotHeight = Height - Top - Bottom;
        var step = plotWidth / Math.Max(1, categories.Count);
        var barWidth = Math.Max(1, step * 0.7);
        // Keeps the labels to 15 or fewer: 30 categories label every 2nd, 31 every 3rd.
        var labelEvery = Math.Max(1, (int)Math.Ceiling(categories.Count / 15.0));
        for (var i = 0; i < categories.Count; i++)
        {
            var x = Left + i * step + (step - barWidth) / 2;
            double baseline = Top + plotHeight;
            for (var s = 0; s < series.Count; s++)
            {
                var value = series[s].Values[i];
                if (value == 0)
                    continue;
                // With max 20, a value of 5 is 50 units high. SVG's y grows downwards, so the
                // baseline then moves from 212 to 162, where the next series' bar stands.
                var height = value / (double)max * plotHeight;
                baseline -= height;
                svg.Append(CultureInfo.InvariantCulture, $"""<rect class="bar" x="{F(x)}" y="{F(baseline)}" width="{F(barWidth)}" height="{F(height)}" fill="{Palette[s % Palette.Length]}" data-category="{HtmlEncode(categories[i])}" data-series="{HtmlEncode(series[s].Name)}" data-value="{value}"><title>{HtmlEncode(categories[i])} · {HtmlEncode(series[s].Name)}: {value}</title></rect>""");
            }
            if (i % labelEvery == 0)
                svg.Append(CultureInfo.InvariantCulture, $"""<text x="{F(Left + i * step + step / 2)}" y="{Height - 10}" text-anchor="middle">{HtmlEncode(categories[i])}</text>""");
        }
        svg.Append("</svg>");
        return svg + Legend(series.Select(s => s.Name).ToList());
    }

    /// <summary>Horizontal bars, one per row, each with its label and its value's text.</summary>
    public static string Bars(string title, IReadOnlyList<(string Label, double Value, string Text)> rows, double max)
    {
        const int rowHeight = 26, labelWidth = 300, textWidth = 90;
        // With no rows the chart keeps the height of one, 26 + 8 = 34.
        var height = Math.Max(1, rows.Count) * rowHeight + 8;
        var svg = new StringBuilder($"""<svg class="chart" role="img" viewBox="0 0 {Width} {height}" width="{Width}" height="{height}" aria-label="{HtmlEncode(title)}"><title>{HtmlEncode(title)}</title>""");
        var plotWidth = Width - labelWidth - textWidth;
        for (var i = 0; i < rows.Count; i++)
        {
            var y = 4 + i * rowHeight;
            // Half of max gives 285 of the 570 units. A negative value or a max of zero or less
            // gives no bar; a value above max is not cut, so max has to cover the rows.
            var width = max <= 0 ? 0 : Math.Max(0, rows[i].Value) / max * plotWidth;
            // Shortened before it is encoded, so the cut cannot split an HTML entity; the bar's
            // tooltip keeps the full label.
            svg.Append(CultureInfo.InvariantCulture, $"""<text x="{labelWidth - 8}" y="{y + 17}" text-anchor="end">{HtmlEncode(Shorten(rows[i].Label, 42))}</text>""");
            svg.Append(CultureInfo.InvariantCulture, $"""<rect class="bar" x="{labelWidth}" y="{y + 3}" width="{F(width)}" height="{rowHeight - 8}" fill="{Palette[0]}" data-series="{HtmlEncode(rows[i].Label)}" data-value="{F(rows[i].Value)}"><title>{HtmlEncode(rows[i].Label)}: {HtmlEncode(rows[i].Text)}</title></rect>""");
            svg.Append(CultureInfo.InvariantCulture, $"""<text x="{F(labelWidth + width + 6)}" y="{y + 17}">{HtmlEncode(rows[i].Text)}</text>""");
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    private static StringBuilder Open(string title, long max)
    {
        var svg = new StringBuilder($"""<svg class="chart" role="img" viewBox="0 0 {Width} {Height}" width="{Width}" height="{Height}" aria-label="{HtmlEncode(title)}"><title>{HtmlEncode(title)}</title>""");
        double plotHeight = Height - Top - Bottom;
        // Grid lines at 0, half and the top, labelled with whole numbers.
        foreach (var fraction in new[] { 0.0, 0.5, 1.0 })
        {
            // Fraction 0 lands at 212, the columns' baseline, and 1 at 12, the top of the plot, so
            // grid and bars share one scale.
            var y = Top + plotHeight * (1 - fraction);
            svg.Append(CultureInfo.InvariantCulture, $"""<line class="grid" x1="{Left}" x2="{Width - Right}" y1="{F(y)}" y2="{F(y)}"/>""");
            svg.Append(CultureInfo.InvariantCulture, $"""<text x="{Left - 6}" y="{F(y + 4)}" text-anchor="end">{Math.Round(max * fraction).ToString(CultureInfo.InvariantCulture)}</text>""");
        }
        return svg;
    }

    private static string Legend(IReadOnlyList<string> names) =>
        "<ul class=\"legend\">" + string.Concat(names.Select((name, i) =>
            $"""<li><span class="swatch" style="background:{Palette[i % Palette.Length]}"></span>{HtmlEncode(name)}</li>""")) + "</ul>";

    private static string Shorten(string text, int length) => text.Length <= length ? text : text[..(length - 1)] + "…";

    /// <summary>
    /// Writes a decimal point in every culture; a decimal comma would break the SVG attributes.
    /// </summary>
    private static string F(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
