using System.Text.Json;
using Orvo.Platform.Logging;

namespace Orvo.Platform.Storage;

/// <summary>
/// Preferences kept in <c>preferences.json</c> in the configuration folder: one JSON object whose values
/// are integers or strings. Every change is written at once, atomically (a temporary file in the same
/// folder, then renamed over the old one), so a crash leaves either the old or the new file. A value of another
/// type is left out with a log line and the others are kept; a file that cannot be read as a JSON object is kept
/// aside under a new name and the store starts empty (<see cref="StartedFromDamagedFile"/>); nothing here throws
/// for a bad file or a failed write, it logs.
/// </summary>
public sealed class JsonFilePreferences : InMemoryPreferences
{
    public const string FileName = "preferences.json";

    private readonly IUserFolders _folders;
    private readonly DebugLog _log;
    private bool _unsaved;
    private bool _damaged;

    public JsonFilePreferences(IUserFolders folders, DebugLog log)
    {
        _folders = folders;
        _log = log;
        Load(ReadFile());
    }

    public string FilePath => Path.Combine(_folders.ConfigFolder, FileName);

    /// <summary>
    /// The file was there but could not be read, whole or in part: what it held is unknown, so a choice stored in it
    /// (such as an opt-out) must not be taken for unmade.
    /// </summary>
    public override bool StartedFromDamagedFile => _damaged;

    public override void Save()
    {
        if (_unsaved) Write();
    }

    protected override void OnChanged() => Write();

    private List<KeyValuePair<string, object>> ReadFile()
    {
        var path = FileName;
        byte[] bytes;
        try
        {
            path = FilePath;
            if (!File.Exists(path)) return [];
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            _log.Error($"Preferences file '{path}' could not be read ({e.Message}); starting empty.");
            _damaged = true;
            return [];
        }

        if (TryParse(bytes, out var values, out var problem))
        {
            if (problem.Length == 0) return values;
            // The next change rewrites the file without them: a copy keeps them for whoever wants to look.
            var copy = AsidePath(path);
            try
            {
                File.Copy(path, copy);
                _log.Error($"Preferences file '{path}': {problem}; the other values are kept, the file as it was in '{Path.GetFileName(copy)}'.");
            }
            catch (Exception e)
            {
                _log.Error($"Preferences file '{path}': {problem}; the other values are kept (no copy of the file: {e.Message}).");
            }

            _damaged = true;
            return values;
        }

        KeepAside(path, problem);
        _damaged = true;
        return [];
    }

    /// <summary>False when the file is no JSON object; true otherwise, with <paramref name="problem"/> naming values left out.</summary>
    private static bool TryParse(byte[] bytes, out List<KeyValuePair<string, object>> values, out string problem)
    {
        values = [];
        var leftOut = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return false;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = property.Value;
                if (value.ValueKind == JsonValueKind.String) values.Add(new(property.Name, value.GetString()!));
                else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)) values.Add(new(property.Name, number));
                else leftOut.Add(property.Name);
            }

            problem = leftOut.Count == 0 ? "" : $"the value of '{string.Join("', '", leftOut)}' is neither an int nor a string and is left out";
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private static string AsidePath(string path)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        return aside;
    }

    // The file is moved, not deleted: whatever was in it can still be recovered by hand.
    private void KeepAside(string path, string problem)
    {
        var aside = AsidePath(path);
        try
        {
            File.Move(path, aside);
            _log.Error($"Preferences file '{path}' is corrupt ({problem}); kept aside as '{Path.GetFileName(aside)}', starting empty.");
        }
        catch (Exception e)
        {
            _log.Error($"Preferences file '{path}' is corrupt ({problem}) and could not be moved aside ({e.Message}); starting empty.");
        }
    }

    private void Write()
    {
        _unsaved = true;
        string? temporary = null;
        try
        {
            var path = FilePath;
            temporary = Path.Combine(Path.GetDirectoryName(path)!, $"{FileName}.{Guid.NewGuid():N}.tmp");
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in Values)
                    {
                        if (value is int number) writer.WriteNumber(key, number);
                        else writer.WriteString(key, (string)value);
                    }

                    writer.WriteEndObject();
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
            temporary = null;
            _unsaved = false;
        }
        catch (Exception e)
        {
            _log.Error($"Preferences could not be saved ({e.Message}); they are kept in memory and written at the next change.");
        }
        finally
        {
            if (temporary is not null) TryDelete(temporary);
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
            // A stray temporary file is harmless; it never shadows the real one.
        }
    }
}
