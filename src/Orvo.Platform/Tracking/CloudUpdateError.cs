/*
 * Tells OnRecognitionUpdateError handlers why a query failed; values start at 1, so a default 0
 * names no error.
 */
namespace Orvo.Platform.Tracking;

/// <summary>Why one recognition query failed.</summary>
public enum CloudUpdateError
{
    UnknownServerError = 1,
    NoNetworkConnection = 2,
    ServiceNotAvailable = 3,
    RequestTimeout = 4,
    AuthorizationFailed = 5,
    BadRequest = 6,
    ClockOutOfSync = 7,
    ProjectSuspended = 8,
}
