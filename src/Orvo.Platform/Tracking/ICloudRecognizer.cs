using Orvo.Platform.Core;

namespace Orvo.Platform.Tracking;

/// <summary>The tracker's cloud recognition: it finds pages in the camera picture and tracks them on nodes.</summary>
public interface ICloudRecognizer
{
    bool IsInitialized { get; }

    /// <summary>Why initialisation failed; nothing before initialisation and after success.</summary>
    CloudInitError? InitError { get; }

    bool IsScanning { get; }

    /// <summary>The image targets on which pages are tracked now.</summary>
    IReadOnlyCollection<ImageTarget> TrackedTargets { get; }

    /// <summary>Adds a listener of the recognition events (the <see cref="CloudRecognition"/> component).</summary>
    void AddListener(ICloudRecognitionHandler listener);

    void RemoveListener(ICloudRecognitionHandler listener);

    /// <summary>Initialises once and reports the outcome; on success recognition starts.</summary>
    void Initialize();

    /// <summary>Starts looking for pages; reports scanning true when it was not scanning.</summary>
    void StartRecognition();

    /// <summary>Stops looking for pages; reports scanning false when it was scanning. Tracking goes on.</summary>
    void StopRecognition();

    /// <summary>Stops tracking every page. The target nodes stay in the scene, with everything under them.</summary>
    void ClearTrackedTargets();

    /// <summary>
    /// Tracks the page of <paramref name="result"/> on <paramref name="targetNode"/>, which must carry an
    /// <see cref="ImageTarget"/>: the node follows the page while it is seen and its status is reported to the
    /// node's handlers. Returns that image target.
    /// </summary>
    ImageTarget EnableTracking(SearchResult result, Node targetNode);
}
