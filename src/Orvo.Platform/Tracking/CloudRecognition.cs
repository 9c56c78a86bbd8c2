using Orvo.Platform.Core;

namespace Orvo.Platform.Tracking;

/// <summary>
/// The scene's door to the tracker's cloud recognition: event handlers register here and hear the recogniser's
/// events from then on. The recogniser is initialised when this component is first activated. A handler that
/// registers after that is told the outcome at once (initialised, or the init error), so the order in which
/// components start does not matter.
/// </summary>
public sealed class CloudRecognition : Component, ICloudRecognitionHandler
{
    private readonly List<ICloudRecognitionHandler> _handlers = [];
    private ICloudRecognizer? _recognizer;

    /// <summary>The tracker's cloud recogniser; nothing when the tracker has none.</summary>
    public ICloudRecognizer? Recognizer => _recognizer;

    public void RegisterEventHandler(ICloudRecognitionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_handlers.Contains(handler)) return;
        _handlers.Add(handler);
        if (_recognizer is null) return;
        if (_recognizer.IsInitialized) Report(handler, h => h.OnRecognitionInitialized(_recognizer));
        else if (_recognizer.InitError is { } error) Report(handler, h => h.OnRecognitionInitError(error));
    }

    public void UnregisterEventHandler(ICloudRecognitionHandler handler) => _handlers.Remove(handler);

    protected internal override void Awake()
    {
        _recognizer = Engine.Services.Tracker.CloudRecognizer;
        if (_recognizer is null) Log.Warning("The tracker has no cloud recognition; no pages will be recognised.", Node);
        _recognizer?.AddListener(this);
    }

    protected internal override void Start() => _recognizer?.Initialize();

    protected internal override void OnDestroy() => _recognizer?.RemoveListener(this);

    void ICloudRecognitionHandler.OnRecognitionInitialized(ICloudRecognizer recognizer) =>
        ReportAll(h => h.OnRecognitionInitialized(recognizer));

    void ICloudRecognitionHandler.OnRecognitionInitError(CloudInitError initError) =>
        ReportAll(h => h.OnRecognitionInitError(initError));

    void ICloudRecognitionHandler.OnRecognitionUpdateError(CloudUpdateError updateError) =>
        ReportAll(h => h.OnRecognitionUpdateError(updateError));

    void ICloudRecognitionHandler.OnScanningChanged(bool scanning) => ReportAll(h => h.OnScanningChanged(scanning));

    void ICloudRecognitionHandler.OnSearchResult(SearchResult searchResult) => ReportAll(h => h.OnSearchResult(searchResult));

    private void ReportAll(Action<ICloudRecognitionHandler> call)
    {
        foreach (var handler in _handlers.ToArray()) Report(handler, call);
    }

    /// <summary>A failing handler is logged; the others and the tracker go on.</summary>
    private void Report(ICloudRecognitionHandler handler, Action<ICloudRecognitionHandler> call)
    {
        try
        {
            call(handler);
        }
        catch (Exception e)
        {
            Log.Exception(e, Node);
        }
    }
}
