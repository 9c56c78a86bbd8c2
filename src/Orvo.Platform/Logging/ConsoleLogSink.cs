namespace Orvo.Platform.Logging;

/// <summary>Writes lines to standard error, so standard output stays free for the program's own use.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        Console.Error.WriteLine(entry.ToString());
    }
}
