namespace Orvo.Desktop.Desk;

/// <summary>
/// Which pages are in the camera's picture, and where: the one question recognition and tracking ask. The
/// geometric locator answers it from the desk's model; a locator that matches features in the picture's
/// pixels can take its place without the tracker or the app noticing.
/// </summary>
public interface IPageLocator
{
    /// <summary>Fills <paramref name="views"/>[i] with how <paramref name="pages"/>[i] appears to <paramref name="camera"/>.</summary>
    void Locate(VirtualCamera camera, IReadOnlyList<DeskPage> pages, IReadOnlyList<PageView> views);

    /// <summary>Where page <paramref name="index"/> was last seen lying, for drawing on it; the desk's own page when the locator does not pose pages itself.</summary>
    DeskPage PlacementOf(int index, DeskPage page) => page;
}
