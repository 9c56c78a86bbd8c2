/*
 * Keeps ints and strings in one dictionary; both setters go through Change, which stores the value
 * before calling OnChanged, the hook from which a subclass can persist Values.
 */
namespace Orvo.Platform.Storage;

/// <summary>Preferences that live as long as the object: the headless default and the tests' store.</summary>
public class InMemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Text is not parsed: after SetString("a", "5"), GetInt("a", 1) gives 1.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public string? GetString(string key, string? defaultValue = null) =>
        _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public void SetInt(string key, int value) => Change(key, value);

    public void SetString(string key, string value)
    {
        // A stored null would make HasKey true while GetString still gave the default.
        ArgumentNullException.ThrowIfNull(value);
        Change(key, value);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // Deleting an absent key raises no change.
        if (_values.Remove(key)) OnChanged();
    }

    public virtual bool StartedFromDamagedFile => false;

    public virtual void Save()
    {
    }

    /// <summary>The stored values: ints and strings.</summary>
    protected IEnumerable<KeyValuePair<string, object>> Values => _values;

    /// <summary>Fills the store without counting as a change (loading).</summary>
    protected void Load(IEnumerable<KeyValuePair<string, object>> values)
    {
        _values.Clear();
        // The indexer lets a repeated key keep its last value, where Add would throw.
        foreach (var (key, value) in values) _values[key] = value;
    }

    protected virtual void OnChanged()
    {
    }

    private void Change(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        // Runs even when the new value equals the old one.
        OnChanged();
    }
}
