using System.Text.Json.Serialization;
using Orvo.ContentService.Catalogue;

namespace Orvo.ContentService.Contracts;

/// <summary>
/// Compile-time JSON metadata for everything the service reads and writes. Names stay exactly as declared, reading
/// is case-sensitive, and null values are written so every key the app knows is present.
/// </summary>
[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(ServiceResponse<MarkerData>))]
[JsonSerializable(typeof(ServiceResponse<List<ArchiveVideo>>))]
[JsonSerializable(typeof(ServiceResponse<StoredEventPage>))]
[JsonSerializable(typeof(ServiceResponse<int>))]
[JsonSerializable(typeof(ServiceResponse<PublicationInfo>))]
[JsonSerializable(typeof(PublishReport))]
[JsonSerializable(typeof(List<TargetInfo>))]
[JsonSerializable(typeof(TargetMetadata))]
[JsonSerializable(typeof(CustomEventRequestBundle))]
[JsonSerializable(typeof(PublicationCatalogue))]
[JsonSerializable(typeof(RecognitionAnswer))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;
