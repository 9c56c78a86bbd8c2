using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Hosting;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Host;

/// <summary>
/// The publication folder of --publication, published to the app's embedded service through the publisher's check,
/// as the publisher's API would publish its zip: PDF pages are rendered, every page is rated, and a folder with a
/// fault is not published (each fault logged). A folder published before and unchanged since (the names, sizes and
/// times of its files) is not published again.
/// </summary>
public static class EmbeddedPublication
{
    private const string MarkFile = "published-folder.sha256";

    /// <summary>True when the service serves the folder as it is now.</summary>
    public static bool Publish(EmbeddedContentService service, string folder, string dataFolder, DebugLog log)
    {
        var mark = Path.Combine(dataFolder, MarkFile);
        var fingerprint = FingerprintOf(folder);
        if (File.Exists(mark) && File.ReadAllText(mark) == fingerprint)
        {
            log.Info($"Publication: {folder} is published as it is.");
            return true;
        }

        log.Info($"Publication: checking {folder} and publishing it to the embedded service.");
        PublishReport report;
        try
        {
            report = service.PublishFolderAsync(folder).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // A folder that cannot be read or copied: the service goes on with what it served.
            log.Error($"Publication: {folder} could not be published ({e.Message}); the embedded service serves what it served before.");
            return false;
        }

        foreach (var page in report.Pages)
            foreach (var warning in page.Warnings) log.Warning($"Publication: {page.TargetId}: {warning}");
        if (!report.Published)
        {
            foreach (var error in report.Errors) log.Error($"Publication: {error}");
            log.Error($"Publication: {folder} was not published ({report.Errors.Count} faults, listed above); the embedded service serves what it served before.");
            return false;
        }

        var ratings = string.Join(", ", report.Pages.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.TargetId} {p.Rating}/5")));
        log.Info($"Publication: {folder} published as version {report.Version}; recognisability {ratings}.");
        try
        {
            File.WriteAllText(mark, fingerprint);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Publication: {mark} could not be written ({e.Message}); the folder is published again at the next start.");
        }

        return true;
    }

    private static string FingerprintOf(string folder)
    {
        var text = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            text.Append(CultureInfo.InvariantCulture, $"{Path.GetRelativePath(folder, file)}\n{info.Length}\n{info.LastWriteTimeUtc.Ticks}\n");
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
