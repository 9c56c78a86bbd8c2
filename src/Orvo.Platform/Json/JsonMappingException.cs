namespace Orvo.Platform.Json;

/// <summary>A JSON text that could not be mapped onto a record: malformed, wrong types, too deep or too long.</summary>
public sealed class JsonMappingException(string message, Exception? inner = null) : Exception(message, inner);
