namespace Orvo.Platform.Tracking;

/// <summary>
/// Receives cloud-recognition events; registered with the <see cref="CloudRecognition"/> component. The tracker
/// calls these on the main thread, from the frame loop.
/// </summary>
public interface ICloudRecognitionHandler
{
    void OnRecognitionInitialized(ICloudRecognizer recognizer);

    void OnRecognitionInitError(CloudInitError initError);

    void OnRecognitionUpdateError(CloudUpdateError updateError);

    /// <summary>Recognition started (true) or stopped (false).</summary>
    void OnScanningChanged(bool scanning);

    void OnSearchResult(SearchResult searchResult);
}
