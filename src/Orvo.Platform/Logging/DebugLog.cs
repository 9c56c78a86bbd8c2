using Orvo.Platform.Core;

namespace Orvo.Platform.Logging;

/// <summary>
/// The platform's debug log: debug lines, ordinary lines, notices (what the user should see on the terminal),
/// warnings, errors and exceptions, optionally about a node. Safe from any thread; a sink that fails is
/// skipped; logging never throws.
/// </summary>
public sealed class DebugLog
{
    private ILogSink[] _sinks;

    public DebugLog(params ILogSink[] sinks) => _sinks = sinks;

    public void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];

    /// <summary>Detail for the log file, such as native libraries' messages.</summary>
    public void Debug(string message, Node? context = null) => Write(LogLevel.Debug, message, context, null);

    public void Info(string message, Node? context = null) => Write(LogLevel.Info, message, context, null);

    /// <summary>A line the user sees on the terminal by default, such as the start line.</summary>
    public void Notice(string message, Node? context = null) => Write(LogLevel.Notice, message, context, null);

    public void Warning(string message, Node? context = null) => Write(LogLevel.Warning, message, context, null);

    public void Error(string message, Node? context = null) => Write(LogLevel.Error, message, context, null);

    public void Exception(Exception exception, Node? context = null) =>
        Write(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", context, exception);

    /// <summary>The line unfinished operations write; they do nothing else.</summary>
    public void NotImplemented(string operation, Node? context = null) =>
        Warning($"{operation} NOT IMPLEMENTED", context);

    /// <summary>A line at any level, with the exception behind it if there is one (e.g. from another logging system).</summary>
    public void Write(LogLevel level, string message, Node? context = null, Exception? exception = null)
    {
        var entry = new LogEntry(DateTimeOffset.Now, level, message, context?.Path, exception);
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch
            {
                // A broken sink must not take the program down; the other sinks still get the line.
            }
        }
    }
}
