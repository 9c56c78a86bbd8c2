using System.Text.Json;
using Orvo.Platform.Logging;

namespace Orvo.Platform.Storage;

/// <summary>
/// Preferences kept in <c>preferences.json</c> in the configuration folder: one JSON object whose values
/// are integers or strings. Every change is written at once, atomically (a temporary file in the same
/// folder, then renamed over the old one), so a crash leaves either the old or the new file. A file that
/// cannot be understood is kept aside under a new name and the store starts empty; nothing here throws
/// for a bad file or a failed write, it logs.
/// </summary>
public sealed class JsonFilePreferences : InMemoryPreferences
{
    public const string FileName = "preferences.json";

    private readonly IUserFolders _folders;
    private readonly DebugLog _log;
    private bool _unsaved;

    public JsonFilePreferences(IUserFolders folders, DebugLog log)
    {
        _folders = folders;
        _log = log;
        Load(ReadFile());
    }

    public string FilePath => Path.Combine(_folders.ConfigFolder, FileName);

    public override void Save()
    {
        if (_unsaved) Write();
    }

    protected override void OnChanged() => Write();

    private List<KeyValuePair<string, object>> ReadFile()
    {
        var path = FilePath;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return [];
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            _log.Error($"Preferences file '{path}' could not be read ({e.Message}); starting empty.");
            return [];
        }

        if (TryParse(bytes, out var values, out var problem)) return values;
        KeepAside(path, problem);
        return [];
    }

    private static bool TryParse(byte[] bytes, out List<KeyValuePair<string, object>> values, out string problem)
    {
        values = [];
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
                else
                {
                    problem = $"the value of '{property.Name}' is neither an int nor a string";
                    return false;
                }
            }

            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    // The file is moved, not deleted: whatever was in it can still be recovered by hand.
    private void KeepAside(string path, string problem)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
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
