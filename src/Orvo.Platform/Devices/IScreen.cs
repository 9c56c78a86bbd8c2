using Orvo.Platform.UI;

namespace Orvo.Platform.Devices;

/// <summary>
/// The phone's screen: size in pixels, safe area, orientation and the orientation the app asks for.
/// Read on the main thread; the host changes it between frames.
/// </summary>
public interface IScreen
{
    int Width { get; }

    int Height { get; }

    /// <summary>The part of the screen not covered by notches or rounded corners, in pixels (y up).</summary>
    UiRect SafeArea { get; }

    /// <summary>The orientation the screen is in now; never <see cref="ScreenOrientation.AutoRotation"/>.</summary>
    ScreenOrientation Orientation { get; }

    /// <summary>
    /// The orientation the app asks for: a fixed one turns the screen at once; auto-rotation lets it follow
    /// the device within the permissions below.
    /// </summary>
    ScreenOrientation RequestedOrientation { get; set; }

    bool AutorotateToPortrait { get; set; }

    bool AutorotateToPortraitUpsideDown { get; set; }

    bool AutorotateToLandscapeLeft { get; set; }

    bool AutorotateToLandscapeRight { get; set; }

    /// <summary>Bumped whenever size, safe area or orientation change; canvases re-lay when it moves.</summary>
    int Version { get; }
}
