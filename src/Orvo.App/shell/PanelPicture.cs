using Orvo.App.Gallery;
using Orvo.Platform.Core;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Shell;

/// <summary>Downloads one picture into a raw image view when first activated; a failed download leaves the view empty.</summary>
public sealed class PanelPicture : Component
{
    public string? Url { get; set; }

    public RawImageView? View { get; set; }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(Url)) StartRoutine(RawImageHelper.LoadImageToTexture(Url, View, null));
    }
}
