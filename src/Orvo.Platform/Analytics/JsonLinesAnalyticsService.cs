/*
 * Appends analytics events to a text file, one JSON object per line. CustomEvent stamps the local
 * time, has ToLine build the whole line in memory, then appends it under a lock held per instance.
 * ToLine passes each value to WriteValue, which picks the JSON type from the value's runtime type.
 * An exception at any of these steps becomes a false result.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Orvo.Platform.Storage;

namespace Orvo.Platform.Analytics;

/// <summary>
/// The desktop's stand-in for a platform analytics service: each event is appended as one JSON line
/// {"name", "values", "time"} to <c>analytics/events.jsonl</c> in the data folder. Numbers stay numbers,
/// enumerations are written by name, anything else as invariant text. Never throws; a failed write
/// refuses the event.
/// </summary>
public sealed class JsonLinesAnalyticsService : IAnalyticsService
{
    /// <summary>
    /// Indentation stays off and line breaks inside strings are still escaped, so an event cannot
    /// spread over two lines.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _lock = new();

    public JsonLinesAnalyticsService(string filePath) => FilePath = Path.GetFullPath(filePath);

    public static JsonLinesAnalyticsService InDataFolder(IUserFolders folders) =>
        new(Path.Combine(folders.DataFolder, "analytics", "events.jsonl"));

    public string FilePath { get; }

    public bool CustomEvent(string name, IReadOnlyDictionary<string, object?> values)
    {
        try
        {
            // Built before the lock and the file access, so a value that fails to serialise leaves
            // the file untouched.
            var line = ToLine(name, values, DateTimeOffset.Now);
            lock (_lock)
            {
                // Repeated for each event, so a folder deleted while the program runs is made
                // again.
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n");
            }

            return true;
        }
        catch
        {
            return false;
        }
    }

    internal static string ToLine(string name, IReadOnlyDictionary<string, object?> values, DateTimeOffset time)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read: disposing the writer flushes its last
        // bytes.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("name", name);
            writer.WriteStartObject("values");
            foreach (var (key, value) in values) WriteValue(writer, key, value);
            writer.WriteEndObject();
            writer.WriteString("time", time.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter writer, string key, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNull(key);
                break;
            case Enum e:
                writer.WriteString(key, e.ToString());
                break;
            case int or long or short or byte:
                writer.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // WriteNumber throws on NaN and infinities, so those fall to the default case:
            // double.NaN becomes the text "NaN".
            case float f when float.IsFinite(f):
                writer.WriteNumber(key, f);
                break;
            case double d when double.IsFinite(d):
                writer.WriteNumber(key, d);
                break;
            case bool b:
                writer.WriteBoolean(key, b);
                break;
            // Numeric types not listed above also land here: the decimal 1.5 is written as the
            // string "1.5".
            default:
                writer.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
