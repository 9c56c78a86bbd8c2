namespace Orvo.Platform.Logging;

/// <summary>One line of the debug log. <see cref="Context"/> names the node the line is about, if any.</summary>
public readonly record struct LogEntry(DateTimeOffset Time, LogLevel Level, string Message, string? Context, Exception? Exception)
{
    public override string ToString()
    {
        var level = Level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Notice => "notice",
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "exception",
        };
        var context = Context is null ? "" : $" [{Context}]";
        var exception = Exception is null ? "" : $"{Environment.NewLine}{Exception}";
        return $"{Time:HH:mm:ss.fff} {level}{context} {Message}{exception}";
    }
}
