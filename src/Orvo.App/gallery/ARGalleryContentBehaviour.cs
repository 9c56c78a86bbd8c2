using Orvo.App.Analytics;
using Orvo.App.Overlays;

namespace Orvo.App.Gallery;

/// <summary>A gallery on a page: an overlay like every other, which opens the full-screen gallery when pressed.</summary>
public sealed class ARGalleryContentBehaviour : ARContentBehaviour
{
    private FullScreenGallery? _fullScreenGallery;

    protected override void Awake()
    {
        base.Awake();
        _fullScreenGallery = Engine.FindComponent<FullScreenGallery>(includeInactive: true);
    }

    /// <summary>Bound to the press of the overlay.</summary>
    public void ShowFullScreen()
    {
        if (_fullScreenGallery is not { IsDestroyed: false } gallery)
        {
            Log.Error("No full-screen gallery in the scene; the gallery does not open.", Node);
            return;
        }

        var contentId = Content?.Id ?? 0;
        gallery.Show(Content?.Images, seen => AnalyticsHelper.GalleryOpened(MarkerId, contentId, seen));
    }
}
