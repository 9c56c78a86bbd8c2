/*
 * Guards one list with its own lock and answers queries from a copy, so writes from other threads
 * cannot disturb an enumeration.
 */
namespace Orvo.Platform.Logging;

/// <summary>Keeps every line in memory, so tests can look at what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    /// <summary>
    /// The snapshot is taken at the call, so lines written later are missing even if enumeration
    /// starts afterwards.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>
    /// Case-sensitive; Context and Exception are not searched.
    /// </summary>
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
