using System.Text;
using Orvo.Platform.Json;
using Orvo.Platform.Logging;

namespace Orvo.App.Analytics;

/// <summary>
/// The analytics events not yet delivered, kept in a file so that they outlive the run: one event a line, as
/// JSON. A damaged line (a write cut short, a stray byte) costs that event alone; every intact line is read.
/// Every save replaces the file atomically (a temporary file in the same folder, then renamed over the old one),
/// so a crash leaves the old set or the new one. Events the service refused go on their own into a file beside
/// it. The single-bundle file of earlier versions is read once and replaced. Nothing here throws: failures are logged.
/// </summary>
internal sealed class PendingEventsFile(string filePath, IJsonMapper json, DebugLog log)
{
    public const string RelativePath = "analytics/pending.jsonl";

    /// <summary>Where events the service refused as malformed are kept, one a line, for whoever wants to look.</summary>
    public const string RefusedFileName = "refused.jsonl";

    /// <summary>The file of earlier versions: all waiting events as one bundle.</summary>
    private const string EarlierFileName = "pending.json";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private bool _lastSaveFailed;

    public string FilePath { get; } = Path.GetFullPath(filePath);

    private string EarlierFilePath => Path.Combine(Path.GetDirectoryName(FilePath)!, EarlierFileName);

    private string RefusedFilePath => Path.Combine(Path.GetDirectoryName(FilePath)!, RefusedFileName);

    /// <summary>The saved events, oldest first; none when there is no file. Lines that do not read are skipped, with one warning.</summary>
    public List<CustomEventRequest> Load()
    {
        var requests = LoadEarlierFile();
        string[] lines;
        try
        {
            if (!File.Exists(FilePath)) return requests;
            lines = File.ReadAllLines(FilePath, Utf8);
        }
        catch (Exception e)
        {
            log.Warning($"Waiting analytics events could not be read from '{FilePath}': {e.Message}");
            return requests;
        }

        var skipped = 0;
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            if (json.TryFromJson<CustomEventRequest>(line, out var request, out _) && IsWellFormed(request)) requests.Add(request!);
            else skipped++;
        }

        if (skipped > 0) log.Warning($"Skipped {skipped} damaged or malformed analytics events in '{FilePath}'; the {requests.Count} intact ones wait for upload.");
        return requests;
    }

    /// <summary>Writes <paramref name="requests"/> in their order, one a line; no events removes the file.</summary>
    public void Save(IReadOnlyCollection<CustomEventRequest> requests)
    {
        var temporary = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            if (requests.Count == 0)
            {
                File.Delete(FilePath);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.WriteAllText(temporary, Lines(requests), Utf8);
                File.Move(temporary, FilePath, overwrite: true);
            }

            // Its events are in the new file now (or were delivered).
            if (File.Exists(EarlierFilePath)) File.Delete(EarlierFilePath);
            if (_lastSaveFailed) log.Info($"Waiting analytics events are saved to '{FilePath}' again.");
            _lastSaveFailed = false;
        }
        catch (Exception e)
        {
            TryDelete(temporary);
            // One warning per run of failures: a full disk would otherwise warn with every event.
            if (!_lastSaveFailed) log.Warning($"Waiting analytics events could not be saved to '{FilePath}': {e.Message}");
            _lastSaveFailed = true;
        }
    }

    /// <summary>Adds an event the service refused to the refused file, so it is neither sent again nor lost unseen.</summary>
    public void SetAside(CustomEventRequest request)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(RefusedFilePath)!);
            File.AppendAllText(RefusedFilePath, Lines([request]), Utf8);
        }
        catch (Exception e)
        {
            log.Warning($"A refused analytics event could not be kept in '{RefusedFilePath}': {e.Message}");
        }
    }

    private string Lines(IEnumerable<CustomEventRequest> requests)
    {
        var text = new StringBuilder();
        // The mapper writes compact JSON, in which a line break can only appear escaped.
        foreach (var request in requests) text.Append(json.ToJson(request)).Append('\n');
        return text.ToString();
    }

    private List<CustomEventRequest> LoadEarlierFile()
    {
        var path = EarlierFilePath;
        try
        {
            if (!File.Exists(path)) return [];
            if (json.TryFromJson<CustomEventRequestBundle>(File.ReadAllText(path, Utf8), out var bundle, out var error))
                return [.. (bundle!.Requests ?? []).Where(IsWellFormed)!];
            log.Warning($"Waiting analytics events in '{path}' could not be read ({error}); the file is kept aside.");
            File.Move(path, $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}", overwrite: true);
        }
        catch (Exception e)
        {
            log.Warning($"Waiting analytics events could not be read from '{path}': {e.Message}");
        }

        return [];
    }

    private static bool IsWellFormed(CustomEventRequest? request)
    {
        if (request is null || string.IsNullOrEmpty(request.Name) || request.Data is null) return false;
        // Events saved before events had ids get one now, and keep it from here on.
        if (string.IsNullOrEmpty(request.EventId)) request.EventId = Guid.NewGuid().ToString("D");
        foreach (var entry in request.Data)
        {
            if (entry is null || string.IsNullOrEmpty(entry.Name)) return false;
            entry.Value ??= "";
        }

        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch
        {
            // A stray temporary file is harmless; the next save uses a new name.
        }
    }
}
