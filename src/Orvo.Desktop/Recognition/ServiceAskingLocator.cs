using Orvo.Desktop.Cameras;
using Orvo.Desktop.Pages;
using Orvo.Platform.Core;

namespace Orvo.Desktop.Recognition;

/// <summary>
/// The device's locator, which answers for the pages it holds, with the content service behind it for the rest: while
/// the device sees no page in the pictures, a picture handed in also goes to the service (at the service's own pace),
/// and what the service finds there becomes a page the device tracks (<see cref="ServicePages"/>). Everything else is
/// the device's locator's.
/// </summary>
public sealed class ServiceAskingLocator(IPageLocator device, ServiceRecogniser service, ServicePages pages) : IPageLocator
{
    private bool _deviceSeesPage;

    /// <summary>The locator that looks at the pictures on the device.</summary>
    public IPageLocator Device { get; } = device;

    public void Locate(VirtualCamera camera, IReadOnlyList<DeskPage> pages, IReadOnlyList<PageView> views)
    {
        Device.Locate(camera, pages, views);
        _deviceSeesPage = false;
        for (var i = 0; i < views.Count; i++) _deviceSeesPage |= views[i].SeenInPixels;
    }

    public void Submit(CameraPicture picture)
    {
        // The device first: the service is asked only about pictures in which it finds nothing it holds.
        if (!_deviceSeesPage && Device.IsReady && service.IsDue) service.Ask(picture.Grey, pages.Found);
        Device.Submit(picture);
    }

    public DeskPage PlacementOf(int index, DeskPage page) => Device.PlacementOf(index, page);

    public void UsePages(IReadOnlyList<DeskPage> pages) => Device.UsePages(pages);

    public int Revision => Device.Revision;

    public bool ReadsPictures => Device.ReadsPictures;

    public void Start(MainThreadQueue mainThread) => Device.Start(mainThread);

    public bool IsReady => Device.IsReady;

    public bool WantsPicture => Device.WantsPicture;

    public void Rest() => Device.Rest();

    public float? EstimatedFieldOfView => Device.EstimatedFieldOfView;

    public int ResultCount => Device.ResultCount;

    public PictureResult? LastPictureResult => Device.LastPictureResult;

    public bool FollowsAll => Device.FollowsAll;
}
