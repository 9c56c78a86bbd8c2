using System.Text.Json;
using Orvo.Platform.Logging;
using Orvo.Platform.Storage;

namespace Orvo.Desktop.Host;

/// <summary>
/// The deployment's settings in <c>settings.json</c> in the configuration folder: one JSON object of text
/// values, e.g. <c>{"HomePage": "https://www.example.org/"}</c>. A missing file means no settings; a file
/// that cannot be read is logged and ignored.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>The text value of <paramref name="key"/>, or nothing.</summary>
    public static string? Read(IUserFolders folders, string key, DebugLog log)
    {
        var path = Path.Combine(folders.ConfigFolder, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            return document.RootElement.ValueKind == JsonValueKind.Object
                   && document.RootElement.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"Settings file '{path}' could not be read ({e.Message}); its settings are left out.");
            return null;
        }
    }
}
