using Orvo.Desktop.Cameras;
using Orvo.Platform.Core;

namespace Orvo.Desktop.Pages;

/// <summary>
/// Which pages are in the camera's picture, and where: the one question recognition and tracking ask. The
/// geometric locator answers it from the desk's model; a locator that matches features in the picture's
/// pixels can take its place without the tracker or the app noticing. The members about pictures are that
/// locator's; their defaults are a locator's that never looks at one.
/// </summary>
public interface IPageLocator
{
    /// <summary>Fills <paramref name="views"/>[i] with how <paramref name="pages"/>[i] appears to <paramref name="camera"/>.</summary>
    void Locate(VirtualCamera camera, IReadOnlyList<DeskPage> pages, IReadOnlyList<PageView> views);

    /// <summary>Where page <paramref name="index"/> was last seen lying, for drawing on it; the desk's own page when the locator does not pose pages itself.</summary>
    DeskPage PlacementOf(int index, DeskPage page) => page;

    /// <summary>The pages to look for from now on: the desk's pages changed. Called on the main thread.</summary>
    void UsePages(IReadOnlyList<DeskPage> pages)
    {
    }

    /// <summary>Moves when what the locator looks for changes: the same picture may then get another answer.</summary>
    int Revision => 0;

    /// <summary>True when the locator answers from camera pictures, which the host then hands in.</summary>
    bool ReadsPictures => false;

    /// <summary>Results come back through <paramref name="mainThread"/>; nothing is looked at before this.</summary>
    void Start(MainThreadQueue mainThread)
    {
    }

    /// <summary>True once pictures handed in are looked at (a database to match them against is made first).</summary>
    bool IsReady => false;

    /// <summary>True when a picture handed in now would be looked at soon.</summary>
    bool WantsPicture => false;

    /// <summary>Hands a picture in; the locator owns it from now on.</summary>
    void Submit(CameraPicture picture) => picture.Dispose();

    /// <summary>No pictures come for a while (the picture stays still): what looking holds may be given back.</summary>
    void Rest()
    {
    }

    /// <summary>The camera's field of view as estimated from the pictures, degrees; nothing while there is no estimate.</summary>
    float? EstimatedFieldOfView => null;

    /// <summary>Results on pictures delivered since the start.</summary>
    int ResultCount => 0;

    /// <summary>The last result on a picture; nothing before the first.</summary>
    PictureResult? LastPictureResult => null;

    /// <summary>True when the last result followed every page there is to find: nothing is left to recognise.</summary>
    bool FollowsAll => false;
}
