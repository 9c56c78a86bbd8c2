using Orvo.Platform.UI;

namespace Orvo.App.Overlays;

/// <summary>
/// A 360-degree picture on a page: pressed, it hides the app's full-screen canvas and opens the scene's viewer
/// on its content; the viewer's close shows the canvas again.
/// </summary>
public sealed class AR360ContentBehaviour : ARContentBehaviour
{
    private Ar360Viewer? _viewer;
    private Canvas? _fullScreenCanvas;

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
        _viewer.Show(Content, () =>
        {
            if (_fullScreenCanvas is { IsDestroyed: false }) _fullScreenCanvas.Enabled = true;
        });
    }
}
