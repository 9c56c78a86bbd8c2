using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Tracking;

namespace Orvo.App.Recognition;

/// <summary>
/// Receives the tracker's recognition errors and lets each kind through only after it has been quiet for
/// more than <see cref="ThrottleSeconds"/>, so a recogniser that fails every few seconds is reported once.
/// The newest instance of an engine is the one <see cref="Of"/> gives (<see cref="Instance"/>: the calling thread's engine).
/// </summary>
public sealed partial class ErrorManager : Component
{
    public const int ThrottleSeconds = 10;

    /// <summary>When each error, by name, was last seen (UTC).</summary>
    public readonly Dictionary<string, DateTime> LastSeenLog = [];

    public static ErrorManager? Instance => Of(Engine.Current);

    public static ErrorManager? Of(Engine engine) => AppParts.Of(engine).ErrorManager;

    /// <summary>The time source of the throttle; tests move it by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The alert built for the last error that got through; the notice banner tells the user.</summary>
    public AlertInfo? LastAlert { get; private set; }

    protected override void Awake() => AppParts.Of(Engine).ErrorManager = this;

    protected override void OnDestroy()
    {
        var parts = AppParts.Of(Engine);
        if (parts.ErrorManager == this) parts.ErrorManager = null;
    }

    /// <summary>Builds the alert for <paramref name="type"/>; presenting it is up to a dialog this app does not have yet.</summary>
    public void TryShowError(ErrorType type) => LastAlert = GetAlertForType(type);

    public AlertInfo GetAlertForType(ErrorType type) => new()
    {
        Title = "Sorry!",
        Description = type == ErrorType.NoNetwork
            ? "No network available. Please check your internet connection and try again"
            : "",
    };

    public void HandleTrackerError(CloudInitError initError)
    {
        if (!LogErrorSeen(initError))
        {
            Log.Info("Ignoring: " + NameOf(initError));
            return;
        }

        if (initError is CloudInitError.NoNetworkConnection or CloudInitError.ServiceNotAvailable)
        {
            LastAlert = GetAlertForType(ErrorType.NoNetwork);
            NoticeBanner.Show(Engine, initError == CloudInitError.NoNetworkConnection ? Notice.NoNetwork : Notice.ServiceNotAnswering);
        }
        Log.NotImplemented("Tracker error handling");
    }

    public void HandleTrackerError(CloudUpdateError updateError)
    {
        if (!LogErrorSeen(updateError))
        {
            Log.Info("Ignoring: " + NameOf(updateError));
            return;
        }

        if (updateError is CloudUpdateError.NoNetworkConnection or CloudUpdateError.ServiceNotAvailable)
        {
            LastAlert = GetAlertForType(ErrorType.NoNetwork);
            NoticeBanner.Show(Engine, updateError == CloudUpdateError.NoNetworkConnection ? Notice.NoNetwork : Notice.ServiceNotAnswering);
        }
        Log.Info("Seinding to server: " + NameOf(updateError));
        Log.NotImplemented("Tracker error handling");
    }

    public bool LogErrorSeen(CloudInitError initState) => LogErrorSeen(NameOf(initState));

    public bool LogErrorSeen(CloudUpdateError updateError) => LogErrorSeen(NameOf(updateError));

    /// <summary>
    /// True when <paramref name="identifier"/> counts as new: never seen, or last seen more than
    /// <see cref="ThrottleSeconds"/> whole seconds ago. Every sighting renews the time, let through or not.
    /// </summary>
    public bool LogErrorSeen(string identifier)
    {
        if (string.IsNullOrEmpty(identifier)) return false;
        var now = Clock.GetUtcNow().UtcDateTime;
        var isNew = !LastSeenLog.TryGetValue(identifier, out var lastSeen)
            || (int)(now - lastSeen).TotalSeconds > ThrottleSeconds;
        LastSeenLog[identifier] = now;
        return isNew;
    }

    // A value without a name gives its number, which is what an enum's text is then.
    internal static string NameOf<T>(T error) where T : struct, Enum => error.ToString();
}
