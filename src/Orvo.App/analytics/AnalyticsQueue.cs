namespace Orvo.App.Analytics;

/// <summary>
/// The events waiting for upload and the uploader's state in one engine. It outlives the analytics component
/// that fills it: the newest component takes it over, and an upload an earlier one has in flight still settles,
/// so it is neither lost nor sent twice.
/// </summary>
internal sealed class AnalyticsQueue
{
    /// <summary>The component on which upload routines start.</summary>
    public AnalyticsHelper? Helper;

    public Queue<CustomEventRequest> Requests = new();
    public readonly List<CustomEventRequest[]> BundlesInFlight = [];
    public bool IsSendingRequest;
    public PendingEventsFile? PendingFile;
    public bool UploadsFailing;
    public int FailedUploads;
    public bool WaitingChanged;

    /// <summary>Whether a component has loaded what an earlier run left; later components take the queue as it is.</summary>
    public bool Loaded;

    /// <summary>Counts take-overs, so an upload routine of a replaced component leaves the state alone.</summary>
    public int Generation;

    public string UserId = "";
    public bool Consent = true;

    /// <summary>Events not yet delivered, oldest first: the bundles being uploaded, then the queue.</summary>
    public IReadOnlyList<CustomEventRequest> WaitingEvents => [.. BundlesInFlight.SelectMany(b => b), .. Requests];
}
