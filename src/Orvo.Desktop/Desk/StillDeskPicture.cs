using System.Numerics;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Pages;

namespace Orvo.Desktop.Desk;

/// <summary>
/// On the virtual desk a picture is a pure function of the camera, the window and the pages, and the same
/// picture gets the same answer. So once the locator has settled on an unchanged picture it learns nothing
/// more from it: no more pictures are taken until something in view changes.
/// </summary>
public sealed class StillDeskPicture
{
    /// <summary>Results on the unchanged picture before it counts as settled: long enough for a page to be lost.</summary>
    public const int SettleResults = VisionRecipe.LostAfterMisses + 2;

    /// <summary>Picture time the pose filter is given on the unchanged picture (several of its time constants at rest).</summary>
    public const double SettleSeconds = 1.0;

    /// <summary>Recognition passes reported on the unchanged picture: the first may have begun on an older one.</summary>
    private const int SettleRecognitions = 2;

    private int _key;
    private bool _known;
    private double _since;
    private int _countedResults;
    private int _results, _recognitions;

    /// <summary>True once the locator has looked at the unchanged picture long enough.</summary>
    public bool IsSettled { get; private set; }

    /// <summary>Pictures taken since the start, for diagnostics and tests.</summary>
    public int PicturesTaken { get; private set; }

    /// <summary>
    /// What the picture is made of (the camera's pose and lens, the window's size and the pages' revision) and what
    /// the locator looks for in it (its revision: a new page set may give the same picture another answer).
    /// </summary>
    public static int KeyOf(VirtualCamera camera, Vector2 window, long pages, int locator) =>
        HashCode.Combine(camera.Position, camera.Rotation, camera.FieldOfViewDegrees, camera.Aspect, window, pages, locator);

    /// <summary>Reads the results delivered since the last frame; <paramref name="key"/> is what the picture is made of now.</summary>
    public void Update(int key, double time, IPageLocator locator)
    {
        if (!_known || key != _key)
        {
            (_key, _known, _since) = (key, true, time);
            (_results, _recognitions, IsSettled) = (0, 0, false);
        }

        var delivered = locator.ResultCount - _countedResults;
        _countedResults = locator.ResultCount;
        // Only results on pictures taken since the key changed count; results arrive in order, so the last tells.
        if (delivered <= 0 || locator.LastPictureResult is not { } last || last.Time < _since) return;
        _results += delivered;
        if (last.LookedForNew) _recognitions++;
        IsSettled = _results >= SettleResults && last.Time - _since >= SettleSeconds
            && (_recognitions >= SettleRecognitions || locator.FollowsAll);
    }

    public void Taken() => PicturesTaken++;
}
