using System.Text;
using Orvo.Platform.Json;
using Orvo.Platform.Logging;

namespace Orvo.App.Analytics;

/// <summary>
/// The analytics events not yet delivered, kept as one bundle in a JSON file so that they outlive the run.
/// Every save replaces the file atomically (a temporary file in the same folder, then renamed over the old
/// one), so a crash leaves the old set or the new one. Nothing here throws: failures are logged.
/// </summary>
internal sealed class PendingEventsFile(string filePath, IJsonMapper json, DebugLog log)
{
    public const string RelativePath = "analytics/pending.json";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private bool _lastSaveFailed;

    public string FilePath { get; } = Path.GetFullPath(filePath);

    /// <summary>The saved events, oldest first; none when there is no file. A file that does not read is set aside.</summary>
    public List<CustomEventRequest> Load()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath)) return [];
            text = File.ReadAllText(FilePath, Utf8);
        }
        catch (Exception e)
        {
            log.Warning($"Waiting analytics events could not be read from '{FilePath}': {e.Message}");
            return [];
        }

        if (!json.TryFromJson<CustomEventRequestBundle>(text, out var bundle, out var error))
        {
            SetAside(error);
            return [];
        }

        var requests = new List<CustomEventRequest>();
        var skipped = 0;
        foreach (var request in bundle!.Requests ?? [])
        {
            if (IsWellFormed(request)) requests.Add(request);
            else skipped++;
        }

        if (skipped > 0) log.Warning($"Skipped {skipped} malformed analytics events in '{FilePath}'.");
        return requests;
    }

    /// <summary>Writes <paramref name="requests"/> in their order; no events removes the file.</summary>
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
                File.WriteAllText(temporary, json.ToJson(new CustomEventRequestBundle { Requests = [.. requests] }), Utf8);
                File.Move(temporary, FilePath, overwrite: true);
            }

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

    private void SetAside(string problem)
    {
        var aside = $"{FilePath}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            log.Warning($"Waiting analytics events in '{FilePath}' could not be read ({problem}); the file is kept as '{aside}'.");
        }
        catch (Exception e)
        {
            log.Warning($"Waiting analytics events in '{FilePath}' could not be read ({problem}) nor set aside ({e.Message}).");
        }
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
