namespace Orvo.Platform.Storage;

/// <summary>
/// The persistent key to int or string store. A key holds one value of one kind; reading it as the other
/// kind gives the default. Main thread.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The stored text, or <paramref name="defaultValue"/> (nothing unless given) when absent.</summary>
    string? GetString(string key, string? defaultValue = null);

    void SetInt(string key, int value);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Writes pending changes now. Changes are saved as they happen; this retries a failed write.</summary>
    void Save();

    /// <summary>
    /// The stored values could not all be read this run (a damaged file): a key that is absent may have held a
    /// choice, so callers must not take its absence for "never chosen".
    /// </summary>
    bool StartedFromDamagedFile { get; }
}
