using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orvo.Platform.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Orvo.Desktop.Host;

/// <summary>
/// Hands the embedded content service's log lines to the app's own log, so they reach the same file and the same
/// terminal, where a repeated warning is counted instead of printed again. The service's own lines come from
/// information up (the log file keeps them); the framework's from warnings up, as the terminal showed before.
/// </summary>
public sealed class ServiceLogProvider(DebugLog log) : ILoggerProvider
{
    /// <summary>Sets up a logging builder so that all of the service's logging goes to <paramref name="log"/>.</summary>
    public static void Join(ILoggingBuilder logging, DebugLog log)
    {
        logging.ClearProviders();
        logging.AddProvider(new ServiceLogProvider(log));
        // Replaces the levels of appsettings.json, which are meant for the standalone service.
        logging.Services.PostConfigure<LoggerFilterOptions>(filter =>
        {
            filter.Rules.Clear();
            filter.MinLevel = LogLevel.Information;
            filter.Rules.Add(new LoggerFilterRule(null, "Microsoft", LogLevel.Warning, null));
            filter.Rules.Add(new LoggerFilterRule(null, "System", LogLevel.Warning, null));
        });
    }

    public ILogger CreateLogger(string categoryName) => new ServiceLogger(log, categoryName);

    public void Dispose()
    {
    }
}
