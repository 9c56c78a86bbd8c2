using Orvo.Platform.Core;
using Orvo.Platform.Devices;

namespace Orvo.App.Shell;

/// <summary>
/// The three orientation modes that views switch between. The operations are static and act on the screen
/// of the engine in which the last <see cref="RotationSettings"/> was created; creating one puts the app
/// into portrait.
/// </summary>
public sealed class RotationSettings : Component
{
    private static IScreen? _screen;

    /// <summary>Pins the screen to portrait at once.</summary>
    public static void SetPortraitMode()
    {
        if (_screen is not { } screen) return;
        screen.RequestedOrientation = ScreenOrientation.Portrait;
        screen.AutorotateToLandscapeLeft = false;
        screen.AutorotateToLandscapeRight = false;
        screen.AutorotateToPortrait = true;
        screen.AutorotateToPortraitUpsideDown = true;
    }

    /// <summary>Turns the screen to landscape left, then lets it follow the device between the two landscapes.</summary>
    public static void SetLandscapeMode()
    {
        if (_screen is not { } screen) return;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.RequestedOrientation = ScreenOrientation.LandscapeLeft;
        screen.RequestedOrientation = ScreenOrientation.AutoRotation;
    }

    /// <summary>Lets the screen follow the device among portrait and both landscapes, never upside down.</summary>
    public static void SetAutoRotationMode()
    {
        if (_screen is not { } screen) return;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;
        screen.AutorotateToPortrait = true;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.RequestedOrientation = ScreenOrientation.AutoRotation;
    }

    protected override void Awake()
    {
        _screen = Engine.Services.Screen;
        SetPortraitMode();
    }
}
