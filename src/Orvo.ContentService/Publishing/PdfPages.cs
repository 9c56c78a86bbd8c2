using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvo.ContentService.Publishing;

/// <summary>
/// Pages of a PDF in the publication folder as pictures: an image named "issue-7.pdf#page=13" is rendered with
/// poppler's pdftoppm (run without a shell, its arguments one by one) to a PNG at the width recognition works at.
/// </summary>
public static partial class PdfPages
{
    /// <summary>The rendered pictures' folder inside the publication folder.</summary>
    public const string RenderedFolder = "rendered";

    private static readonly TimeSpan RenderLimit = TimeSpan.FromSeconds(60);

    [GeneratedRegex(@"^(?<file>.+\.pdf)#page=(?<page>[0-9]{1,5})$", RegexOptions.IgnoreCase)]
    private static partial Regex PageReference();

    /// <summary>The PDF and page number an image names, or nothing when it names no PDF page.</summary>
    public static (string File, int Page)? Parse(string image) =>
        PageReference().Match(image) is { Success: true } match
            ? (match.Groups["file"].Value, int.Parse(match.Groups["page"].Value, CultureInfo.InvariantCulture))
            : null;

    /// <summary>
    /// Renders page <paramref name="page"/> of <paramref name="pdf"/> to <paramref name="png"/>,
    /// <paramref name="width"/> pixels wide; the fault when it cannot be.
    /// </summary>
    public static async Task<string?> RenderAsync(string pdf, int page, int width, string png, CancellationToken cancellationToken)
    {
        if (page < 1) return "page numbers start at 1.";
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        var start = new ProcessStartInfo("pdftoppm")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
                 {
                     "-f", page.ToString(CultureInfo.InvariantCulture), "-l", page.ToString(CultureInfo.InvariantCulture), "-png",
                     "-scale-to-x", width.ToString(CultureInfo.InvariantCulture), "-scale-to-y", "-1", "-singlefile", pdf,
                     png[..^".png".Length],
                 })
            start.ArgumentList.Add(argument);

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return "pdftoppm could not be started; install Debian's poppler-utils.";
        }

        using (process)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(RenderLimit);
            var error = process.StandardError.ReadToEndAsync(timeout.Token);
            _ = process.StandardOutput.ReadToEndAsync(timeout.Token);
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                cancellationToken.ThrowIfCancellationRequested();
                return $"rendering took longer than {RenderLimit.TotalSeconds:0} seconds.";
            }

            if (process.ExitCode != 0 || !File.Exists(png))
            {
                var text = (await error).Trim();
                return text.Contains("Wrong page range", StringComparison.OrdinalIgnoreCase)
                    ? $"the PDF has no page {page}."
                    : $"the PDF could not be rendered ({(text.Length > 0 ? text.Split('\n')[0] : $"pdftoppm exit code {process.ExitCode}")}).";
            }
        }
        return null;
    }
}
