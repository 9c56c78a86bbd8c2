namespace Orvo.Platform.Devices;

/// <summary>
/// How the screen is turned. <see cref="AutoRotation"/> is only ever requested: the screen then follows the
/// device among the orientations its permissions allow, and reports the one it is in.
/// </summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
