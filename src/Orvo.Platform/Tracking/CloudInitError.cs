namespace Orvo.Platform.Tracking;

/// <summary>Why cloud recognition could not be initialised.</summary>
public enum CloudInitError
{
    UnknownError = 1,
    NoNetworkConnection = 2,
    ServiceNotAvailable = 3,
    RequestTimeout = 4,
    AuthorizationFailed = 5,
    ProjectSuspended = 6,
}
