using Orvo.Platform.Core;
using Orvo.Platform.Tracking;

namespace Orvo.App.Shell;

/// <summary>
/// Tells a newcomer what to do: while the app scans and has found no page for <see cref="DelaySeconds"/>,
/// it shows <see cref="Hint"/> (a viewfinder and the line "Point the camera at a printed page"); a found
/// page or a recognition error hides it, and it comes back only after another such while without a page.
/// On a simulated phone, <see cref="KeyHint"/> names the keys that frame a page until the first one is found.
/// </summary>
public sealed class ScanGuidance : Component, ICloudRecognitionHandler
{
    public const float DelaySeconds = 4;

    public Node? Hint;

    /// <summary>On a simulated phone, the line naming the keys that frame a page: shown until the first page is found.</summary>
    public Node? KeyHint;

    private CloudRecognition? _recognition;
    private float _unfound;

    protected override void Start()
    {
        Hint?.SetActive(false);
        KeyHint?.SetActive(Engine.Services.HasSimulatorKeys);
        _recognition = Engine.FindComponent<CloudRecognition>();
        _recognition?.RegisterEventHandler(this);
    }

    protected override void OnDestroy() => _recognition?.UnregisterEventHandler(this);

    protected override void Update()
    {
        if (Hint is null || Hint.ActiveSelf || _recognition?.Recognizer is not { IsScanning: true }) return;
        _unfound += Engine.Time.DeltaTime;
        if (_unfound >= DelaySeconds) Hint.SetActive(true);
    }

    public void OnScanningChanged(bool scanning) => Reset();

    public void OnSearchResult(SearchResult searchResult)
    {
        Reset();
        KeyHint?.SetActive(false);
    }

    public void OnRecognitionInitialized(ICloudRecognizer recognizer)
    {
    }

    public void OnRecognitionInitError(CloudInitError initError)
    {
    }

    /// <summary>While recognition fails (offline), pointing the camera elsewhere would not help; the notice says why.</summary>
    public void OnRecognitionUpdateError(CloudUpdateError updateError) => Reset();

    private void Reset()
    {
        _unfound = 0;
        Hint?.SetActive(false);
    }
}
