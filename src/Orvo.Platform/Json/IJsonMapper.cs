namespace Orvo.Platform.Json;

/// <summary>
/// Maps JSON text onto records with public fields and back. Keys equal field names exactly, inherited
/// fields included (base class first); a missing key leaves the default; unknown keys are ignored;
/// enumerations are integers. Properties and non-public fields are never read or written.
/// </summary>
public interface IJsonMapper
{
    /// <summary>Compact JSON, keys in declared field order.</summary>
    string ToJson<T>(T value);

    /// <summary>Never throws: a text that does not map gives false and a description in <paramref name="error"/>.</summary>
    bool TryFromJson<T>(string? json, out T? value, out string error) where T : class;

    /// <summary>For callers with their own error guard: throws <see cref="JsonMappingException"/> when the text does not map.</summary>
    T FromJson<T>(string? json) where T : class;

    /// <summary>
    /// Builds, on a worker thread, what reading <typeparamref name="T"/> and the types it holds needs (found by
    /// reflection on first use), so that the first text read as <typeparamref name="T"/> is not slowed by it.
    /// Nobody needs to wait for the task: a read before it ends builds what it needs itself.
    /// </summary>
    Task Prepare<T>();
}
