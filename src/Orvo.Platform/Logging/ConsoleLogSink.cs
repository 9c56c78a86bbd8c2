namespace Orvo.Platform.Logging;

/// <summary>
/// Writes lines to standard error, so standard output stays free for the program's own use. By default only
/// notices, warnings and errors, each line once: a line that comes again is counted, and the count is shown
/// when it reaches 10, 100, 1000 and so on, so a failure that repeats every frame costs a few lines, not
/// thousands. <see cref="Verbose"/> writes every line as it comes.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Distinct lines remembered for counting; past this the memory starts afresh.</summary>
    private const int RememberedLines = 1000;

    private readonly TextWriter? _writer;
    private readonly Dictionary<string, long> _counts = [];
    private readonly LogLevel? _minimumLevel;

    /// <param name="writer">Where lines go; none: standard error.</param>
    public ConsoleLogSink(TextWriter? writer = null) => _writer = writer;

    /// <summary>Every line from <see cref="LogLevel.Debug"/> up, repeats included.</summary>
    public bool Verbose { get; init; }

    /// <summary>The least level shown: by default notices, with <see cref="Verbose"/> debug lines.</summary>
    public LogLevel MinimumLevel
    {
        get => _minimumLevel ?? (Verbose ? LogLevel.Debug : LogLevel.Notice);
        init => _minimumLevel = value;
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var writer = _writer ?? Console.Error;
        if (Verbose)
        {
            writer.WriteLine(entry.ToString());
            return;
        }

        var key = $"{entry.Level} {entry.Context} {entry.Message}";
        long count;
        lock (_counts)
        {
            if (_counts.Count >= RememberedLines && !_counts.ContainsKey(key)) _counts.Clear();
            _counts[key] = count = _counts.GetValueOrDefault(key) + 1;
        }

        if (count == 1) writer.WriteLine(entry.ToString());
        else if (IsPowerOfTen(count)) writer.WriteLine($"{entry} (came {count} times so far)");
    }

    private static bool IsPowerOfTen(long count)
    {
        while (count >= 10 && count % 10 == 0) count /= 10;
        return count == 1;
    }
}
