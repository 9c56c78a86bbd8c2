using Orvo.App.Analytics;
using Orvo.Platform.UI;

namespace Orvo.App.Overlays;

/// <summary>
/// A 360-degree picture on a page: pressed, it hides the app's full-screen canvas and opens the scene's viewer
/// on its content; the viewer's close shows the canvas again and tells the analytics how long it was open.
/// </summary>
public sealed class AR360ContentBehaviour : ARContentBehaviour
{
    private Ar360Viewer? _viewer;
    private Canvas? _fullScreenCanvas;

    // App time at which the open viewer began to count; nothing while it is not open for this overlay.
    private double? _viewingSince;
    private bool _resumeViewing;

    protected override void Awake()
    {
        base.Awake();
        _viewer = Engine.FindComponent<Ar360Viewer>(includeInactive: true)
                  ?? throw new InvalidOperationException("Could not locate AR360 Viewer in scene");
    }

    protected override void Start()
    {
        base.Start();
        _fullScreenCanvas = FullScreenCanvas.GetInstance(Engine)?.GetComponent<Canvas>();
    }

    /// <summary>Bound to the overlay's button.</summary>
    public void GoFullscreen()
    {
        if (Content is null || _viewer is null) return;
        if (_fullScreenCanvas is not null) _fullScreenCanvas.Enabled = false;
        _viewingSince = null;
        _viewer.Show(Content, () =>
        {
            if (_fullScreenCanvas is { IsDestroyed: false }) _fullScreenCanvas.Enabled = true;
            ReportViewing();
        });
        // A viewer that could not open has already run the callback, with nothing to report.
        if (_viewer.IsOpen) _viewingSince = Engine.Time.Time;
    }

    /// <summary>
    /// An app that goes to the background may be ended there: the time so far is reported now, and the count starts
    /// again when the app comes back with the viewer still open.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _resumeViewing = _viewingSince is not null;
            ReportViewing();
        }
        else if (_resumeViewing)
        {
            _resumeViewing = false;
            if (_viewer is { IsOpen: true }) _viewingSince = Engine.Time.Time;
        }
    }

    private void ReportViewing()
    {
        if (_viewingSince is not { } since || Content is null) return;
        _viewingSince = null;
        AnalyticsHelper.PanoramaOpened(MarkerId, Content.Id, (float)(Engine.Time.Time - since));
    }
}
