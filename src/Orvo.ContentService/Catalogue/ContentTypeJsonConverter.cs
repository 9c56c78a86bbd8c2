using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvo.ContentService.Catalogue;

/// <summary>
/// Reads a content type given as a number or as a name; an unknown name reads as
/// <see cref="CatalogueContentTypes.Unknown"/>, so the check can name the page instead of failing the whole file.
/// Written as the number the app reads.
/// </summary>
public sealed class ContentTypeJsonConverter : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number when reader.TryGetInt32(out var number):
                return CatalogueContentTypes.IsKnown(number) ? number : CatalogueContentTypes.Unknown;
            case JsonTokenType.String:
                return CatalogueContentTypes.ByName.GetValueOrDefault(reader.GetString()!.Trim(), CatalogueContentTypes.Unknown);
            default:
                reader.Skip(); // an object or array is read past whole
                return CatalogueContentTypes.Unknown;
        }
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
