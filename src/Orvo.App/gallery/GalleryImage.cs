using Orvo.App.Recognition;
using Orvo.Platform.Core;
using Orvo.Platform.UI.Layout;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Gallery;

/// <summary>One picture of an image record, kept at the record's proportions inside its parent, with a spinner while it loads.</summary>
public sealed class GalleryImage : Component
{
    /// <summary>The loading indicator; set in the template.</summary>
    public Spinner? Spinner;

    private RawImageView? _rawImage;

    protected override void Awake()
    {
        _rawImage = Node.GetComponentInChildren<RawImageView>(includeInactive: true);
        if (_rawImage is not null) _rawImage.Enabled = false;
    }

    /// <summary>Loads the record's large thumbnail; the spinner turns until the download has ended, whether it succeeded or not.</summary>
    public void LoadImage(ImageContent image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (_rawImage is null) return;
        if (image.ImageWidth > 0 && image.ImageHeight > 0)
        {
            var fitter = _rawImage.Node.GetOrAddComponent<AspectRatioFitter>();
            fitter.Mode = AspectMode.FitInParent;
            fitter.AspectRatio = (float)image.ImageWidth / image.ImageHeight;
        }
        else
        {
            Log.Error($"Image '{image.LargeThumbnailUrl}' has no size ({image.ImageWidth}x{image.ImageHeight}); it keeps the view's proportions.", Node);
        }

        _rawImage.Enabled = false;
        Spinner?.Node.SetActive(true);
        StartRoutine(RawImageHelper.LoadImageToTexture(image.LargeThumbnailUrl, _rawImage, () =>
        {
            Spinner?.Node.SetActive(false);
            _rawImage.Enabled = true;
        }));
    }
}
