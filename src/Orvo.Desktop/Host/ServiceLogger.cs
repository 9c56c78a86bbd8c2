/*
 * Translates each log call of the embedded service into one write to the app's log, mapping the
 * level and prefixing the category.
 */
using Microsoft.Extensions.Logging;
using Orvo.Platform.Logging;
using LogLevel = Orvo.Platform.Logging.LogLevel;
using ServiceLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Orvo.Desktop.Host;

/// <summary>One category of the embedded content service's logging, written to the app's log as "category: message".</summary>
public sealed class ServiceLogger(DebugLog log, string category) : ILogger
{
    /// <summary>
    /// Scopes are not tracked; the interface allows null here.
    /// </summary>
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>
    /// Refuses None alone; the thresholds are filter rules set in ServiceLogProvider.Join.
    /// </summary>
    public bool IsEnabled(ServiceLevel logLevel) => logLevel != ServiceLevel.None;

    public void Log<TState>(ServiceLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        // Six levels fold into four: Trace joins Debug, and Critical lands in Error through the
        // default arm.
        var level = logLevel switch
        {
            ServiceLevel.Trace or ServiceLevel.Debug => LogLevel.Debug,
            ServiceLevel.Information => LogLevel.Info,
            ServiceLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Error,
        };
        log.Write(level, $"{category}: {formatter(state, exception)}", exception: exception);
    }
}
