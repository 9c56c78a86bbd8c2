using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvo.Platform.Json;

/// <summary>
/// Reads a date and time from ISO 8601 text, or from any other invariant-culture form a service might send
/// (timestamps are carried along but not relied on, so an odd form should not sink the whole record).
/// Writes the round-trip ISO form.
/// </summary>
internal sealed class LenientDateTimeConverter : JsonConverter<DateTime>
{
    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String) throw new JsonException($"Expected a date as a string, got {reader.TokenType}.");
        if (reader.TryGetDateTime(out var iso)) return iso;
        var text = reader.GetString();
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed)) return parsed;
        throw new JsonException($"'{text}' is not a date and time.");
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString("O", CultureInfo.InvariantCulture));
}
