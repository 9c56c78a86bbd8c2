using Orvo.App.Gallery;
using Orvo.App.Recognition;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Overlays;

/// <summary>
/// The life every overlay on a page shares: invisible from creation, it downloads its thumbnail once it has
/// its content, fades in when the download has ended, and follows the tracking status of its page.
/// </summary>
public class ARContentBehaviour : Component, ITrackingStatusHandler
{
    public const float FadeInSeconds = 0.5f;

    /// <summary>Whether a video overlay starts playing as soon as its content is set.</summary>
    public bool AutoPlayVideo = true;

    /// <summary>The view that shows the content's thumbnail; set in the template.</summary>
    public RawImageView? Thumbnail;

    private ImageTarget? _trackedTarget;

    public FadeGroup? FadeGroup { get; private set; }

    public Content? Content { get; private set; }

    /// <summary>The id of the marker (the page) the overlay was placed for; its analytics events carry it.</summary>
    public int MarkerId { get; set; }

    /// <summary>Whether the page counts as tracked.</summary>
    public bool MarkerActive { get; private set; }

    /// <summary>Creation: hidden and letting touches through until the content has faded in.</summary>
    protected override void Awake()
    {
        FadeGroup = Node.GetOrAddComponent<FadeGroup>();
        FadeGroup.SetVisible(false);
    }

    /// <summary>First activation: follows the enclosing tracked page, which reports its status right away.</summary>
    protected override void Start()
    {
        _trackedTarget = ImageTarget.FindEnclosing(Node);
        _trackedTarget?.RegisterStatusHandler(this);
        // Overlays appear on a page that is being tracked; the next report corrects this if it is not.
        MarkerActive = true;
    }

    /// <summary>Gone: the page stops reporting to it.</summary>
    protected override void OnDestroy()
    {
        _trackedTarget?.UnregisterStatusHandler(this);
        _trackedTarget = null;
    }

    public virtual void SetContent(Content content)
    {
        ArgumentNullException.ThrowIfNull(content);
        Content = content;
        StartRoutine(RawImageHelper.LoadImageToTexture(content.ThumbnailUrl, Thumbnail, OnThumbnailLoaded));
    }

    public void OnTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (newStatus.IsFound()) OnTrackingFound();
        else OnTrackingLost();
    }

    protected virtual void OnTrackingFound() => MarkerActive = true;

    protected virtual void OnTrackingLost() => MarkerActive = false;

    private void OnThumbnailLoaded()
    {
        if (FadeGroup is not null) StartRoutine(CanvasAnimations.ShowFadeGroup(FadeGroup, FadeInSeconds, null));
    }
}
