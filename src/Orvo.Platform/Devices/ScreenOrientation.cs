namespace Orvo.Platform.Devices;

/// <summary>
/// How the screen is turned. <see cref="AutoRotation"/> is only ever requested: the screen then follows the
/// device among the orientations its permissions allow, and reports the one it is in.
/// <see cref="Undetermined"/> is reported while the device cannot tell (lying flat, say).
/// </summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
    Undetermined,
}
