using System.Text.Json;
using Orvo.Desktop.Pages;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Desk;

/// <summary>
/// The desk of the pages the content service's target list names, so the desk shows what the service publishes.
/// The list and its pictures are kept in a folder of their own (the list with its images beside it, as --desk reads
/// it), so a start without a service lays the last pages seen.
/// </summary>
public static class ServiceDesk
{
    public const string TargetsPath = "api/v1/targets";
    public const string KeptList = "targets.json";

    private const int NamedAtMost = 5;
    private const int MaxListBytes = 4 << 20, MaxImageBytes = 64 << 20;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>One client for every page picture: a desk of 64 pages, laid at start and again for each new version,
    /// goes over a few kept connections instead of opening one for each picture.</summary>
    private static readonly HttpClient Pictures = new() { Timeout = Patience, MaxResponseContentBufferSize = MaxImageBytes };

    /// <summary>The service's target list as text; nothing (and a log line) when it does not answer with one.</summary>
    public static string? FetchTargets(string baseUrl, DebugLog log)
    {
        using var client = new HttpClient { Timeout = Patience, MaxResponseContentBufferSize = MaxListBytes };
        try
        {
            return client.GetStringAsync(new Uri(new Uri(baseUrl), TargetsPath)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            log.Info($"Desk: the service's target list could not be had ({e.Message}).");
            return null;
        }
    }

    /// <summary>The bytes at a web address; nothing (and a log line) when they cannot be had.</summary>
    public static byte[]? Download(string address, DebugLog log)
    {
        try
        {
            return Pictures.GetByteArrayAsync(address).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            log.Warning($"Desk: image {address} could not be downloaded ({e.Message}).");
            return null;
        }
    }

    /// <summary>
    /// Keeps <paramref name="json"/>'s records and their downloaded pictures in <paramref name="keep"/>: the pictures
    /// as files, the list naming them beside it. Returns the kept list's path, or nothing when the disk refuses.
    /// </summary>
    public static string? Keep(IReadOnlyList<DeskTargetRecord> records, IReadOnlyList<byte[]?> images, string keep, DebugLog log)
    {
        try
        {
            var fresh = keep + ".new";
            if (Directory.Exists(fresh)) Directory.Delete(fresh, recursive: true);
            Directory.CreateDirectory(Path.Combine(fresh, "images"));
            var kept = new List<DeskTargetRecord>();
            for (var i = 0; i < records.Count; i++)
            {
                string? file = null;
                if (images[i] is { } bytes)
                {
                    file = $"images/page-{i + 1}{(bytes is [0x89, 0x50, ..] ? ".png" : ".jpg")}";
                    File.WriteAllBytes(Path.Combine(fresh, file), bytes);
                }
                kept.Add(records[i] with { ImageUrl = file });
            }
            File.WriteAllText(Path.Combine(fresh, KeptList), JsonSerializer.Serialize(kept));
            if (Directory.Exists(keep)) Directory.Delete(keep, recursive: true);
            Directory.Move(fresh, keep);
            return Path.Combine(keep, KeptList);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Desk: the service's pages could not be kept in {keep} ({e.Message}); the next start without a service lays the demo.");
            return null;
        }
    }

    /// <summary>
    /// What differs between the desk's pages and the service's targets (pages the other side does not know, or
    /// whose marker differs), or nothing when they agree.
    /// </summary>
    public static string? Disagreement(IReadOnlyList<DeskPage> desk, IReadOnlyList<DeskTargetRecord> service)
    {
        var known = service.ToDictionary(t => t.TargetId, t => t.Metadata, StringComparer.Ordinal);
        var onDesk = desk.Select(p => p.TargetId).ToHashSet(StringComparer.Ordinal);
        var unknown = desk.Where(p => !known.ContainsKey(p.TargetId)).Select(p => p.TargetId).ToList();
        var changed = desk.Where(p => known.TryGetValue(p.TargetId, out var metadata) && metadata != p.Metadata).Select(p => p.TargetId).ToList();
        var missing = service.Where(t => !onDesk.Contains(t.TargetId)).Select(t => t.TargetId).ToList();
        var parts = new List<string>();
        if (unknown.Count > 0) parts.Add($"the service knows no target {Named(unknown)}");
        if (changed.Count > 0) parts.Add($"the service gives {Named(changed)} another marker");
        if (missing.Count > 0) parts.Add($"the desk lacks the service's {Named(missing)}");
        return parts.Count == 0 ? null : string.Join("; ", parts);
    }

    /// <summary>The first few ids and how many more: a back catalogue of thousands of pages stays one readable line.</summary>
    private static string Named(List<string> ids) =>
        ids.Count <= NamedAtMost ? string.Join(", ", ids) : $"{string.Join(", ", ids.Take(NamedAtMost))} and {ids.Count - NamedAtMost} more";
}
