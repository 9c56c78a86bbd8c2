namespace Orvo.Platform.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
