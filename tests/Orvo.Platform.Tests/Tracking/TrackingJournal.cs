/*
 * Keeps a text log of the tracking and cloud recognition callbacks it receives, one line per call
 * in arrival order, each prefixed with the label. Tests read Lines, and can hook status and
 * scanning changes to react from inside the callback.
 */
using Orvo.Platform.Tracking;

namespace Orvo.Platform.Tests.Tracking;

/// <summary>A status and recognition handler that writes what it hears into a journal.</summary>
public sealed class TrackingJournal(string label = "h") : ITrackingStatusHandler, ICloudRecognitionHandler
{
    public List<string> Lines { get; } = [];

    public Action<TrackingStatus>? OnStatus { get; set; }

    public Action<bool>? OnScanning { get; set; }

    public void OnTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        // The line goes in before the hook runs, so anything the hook sets off that also logs here
        // comes after it, and a hook that throws still leaves its line.
        Lines.Add($"{label}: {previousStatus} -> {newStatus}");
        OnStatus?.Invoke(newStatus);
    }

    public void OnRecognitionInitialized(ICloudRecognizer recognizer) => Lines.Add($"{label}: initialized");

    public void OnRecognitionInitError(CloudInitError initError) => Lines.Add($"{label}: init error {initError}");

    public void OnRecognitionUpdateError(CloudUpdateError updateError) => Lines.Add($"{label}: update error {updateError}");

    public void OnScanningChanged(bool scanning)
    {
        Lines.Add($"{label}: scanning {scanning}");
        OnScanning?.Invoke(scanning);
    }

    public void OnSearchResult(SearchResult searchResult) => Lines.Add($"{label}: result {searchResult.UniqueTargetId}");
}
