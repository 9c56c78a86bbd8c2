/*
 * Stores results, update errors and scanning changes in the order they arrive, for tests to read
 * after stepping a tracker; the two initialisation callbacks are ignored.
 */
using Orvo.Platform.Tracking;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>Listens to a recogniser and keeps what it said.</summary>
public sealed class RecognitionJournal : ICloudRecognitionHandler
{
    public List<SearchResult> Results { get; } = [];

    public List<CloudUpdateError> UpdateErrors { get; } = [];

    public List<bool> Scanning { get; } = [];

    /// <summary>
    /// Lets a test act on a result while the recogniser is still reporting it, for example to
    /// enable tracking.
    /// </summary>
    public Action<SearchResult>? OnResult { get; set; }

    public void OnRecognitionInitialized(ICloudRecognizer recognizer)
    {
    }

    public void OnRecognitionInitError(CloudInitError initError)
    {
    }

    public void OnRecognitionUpdateError(CloudUpdateError updateError) => UpdateErrors.Add(updateError);

    public void OnScanningChanged(bool scanning) => Scanning.Add(scanning);

    public void OnSearchResult(SearchResult searchResult)
    {
        // Recorded before the callback runs, so the callback finds the result already in the list.
        Results.Add(searchResult);
        OnResult?.Invoke(searchResult);
    }
}
