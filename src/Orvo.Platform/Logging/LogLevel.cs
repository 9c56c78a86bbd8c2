namespace Orvo.Platform.Logging;

/// <summary>How much a line matters, least first. The terminal shows notices and up by default; the log file keeps all.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Notice,
    Warning,
    Error,
    Exception,
}
