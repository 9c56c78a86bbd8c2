using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Orvo.Platform.Json;

/// <summary>
/// The JSON object mapper on System.Text.Json. Input is treated as hostile: texts longer than
/// <see cref="MaxTextLength"/> or nested deeper than <see cref="MaxDepth"/> are refused before or while
/// reading, and every failure of the Try form comes back as an error text.
/// </summary>
public sealed class JsonMapper : IJsonMapper
{
    public const int MaxDepth = 64;

    // Shared by every mapper, so the contracts of the record types are built once per program.
    private static readonly JsonSerializerOptions Options = CreateOptions();

    /// <param name="maxTextLength">Longest text, in characters, that is read: as long as the largest answer the app takes (an archive's list of 100,000 videos is about 20 million).</param>
    public JsonMapper(int maxTextLength = 32 * 1024 * 1024) => MaxTextLength = maxTextLength;

    public int MaxTextLength { get; }

    public string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    public bool TryFromJson<T>(string? json, out T? value, out string error) where T : class
    {
        value = null;
        if (json is null)
        {
            error = "No JSON text.";
            return false;
        }

        if (json.Length > MaxTextLength)
        {
            error = $"JSON text of {json.Length} characters is longer than the limit of {MaxTextLength}.";
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception e)
        {
            error = $"JSON text does not map onto {typeof(T).Name}: {e.Message}";
            return false;
        }

        if (value is null)
        {
            error = $"JSON text is null, not a {typeof(T).Name}.";
            return false;
        }

        error = "";
        return true;
    }

    public T FromJson<T>(string? json) where T : class =>
        TryFromJson<T>(json, out var value, out var error) ? value! : throw new JsonMappingException(error);

    public Task Prepare<T>() => Task.Run(() =>
    {
        try
        {
            Prepare(typeof(T), []);
        }
        catch (Exception)
        {
            // A type that cannot be mapped fails again at its first read, which reports it as usual.
        }
    });

    private static void Prepare(Type type, HashSet<Type> seen)
    {
        if (!seen.Add(type)) return;
        var info = Options.GetTypeInfo(type);
        if (info.ElementType is { } element) Prepare(element, seen);
        if (info.KeyType is { } key) Prepare(key, seen);
        foreach (var property in info.Properties) Prepare(property.PropertyType, seen);
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldContractResolver.UseFields } },
            MaxDepth = MaxDepth,
            WriteIndented = false,
            // Only what JSON requires is escaped, so non-ASCII text stays readable on the wire and in logs.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            Converters = { new LenientDateTimeConverter() },
        };
        options.MakeReadOnly();
        return options;
    }
}
