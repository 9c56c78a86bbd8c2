using Orvo.Platform.Core;
using Orvo.Platform.Devices;

namespace Orvo.App.Shell;

/// <summary>
/// The three orientation modes that views switch between. The operations are static and act on the screen
/// for which the engine's last <see cref="RotationSettings"/> was created (the calling thread's engine, unless
/// one is passed); creating one puts the app into portrait.
/// </summary>
public sealed class RotationSettings : Component
{
    public static void SetPortraitMode() => SetPortraitMode(Engine.Current);

    public static void SetLandscapeMode() => SetLandscapeMode(Engine.Current);

    public static void SetAutoRotationMode() => SetAutoRotationMode(Engine.Current);

    /// <summary>Pins the screen to portrait at once.</summary>
    public static void SetPortraitMode(Engine engine)
    {
        if (ScreenOf(engine) is not { } screen) return;
        screen.RequestedOrientation = ScreenOrientation.Portrait;
        screen.AutorotateToLandscapeLeft = false;
        screen.AutorotateToLandscapeRight = false;
        screen.AutorotateToPortrait = true;
        screen.AutorotateToPortraitUpsideDown = true;
    }

    /// <summary>Turns the screen to landscape left, then lets it follow the device between the two landscapes.</summary>
    public static void SetLandscapeMode(Engine engine)
    {
        if (ScreenOf(engine) is not { } screen) return;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.RequestedOrientation = ScreenOrientation.LandscapeLeft;
        screen.RequestedOrientation = ScreenOrientation.AutoRotation;
    }

    /// <summary>Lets the screen follow the device among portrait and both landscapes, never upside down.</summary>
    public static void SetAutoRotationMode(Engine engine)
    {
        if (ScreenOf(engine) is not { } screen) return;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;
        screen.AutorotateToPortrait = true;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.RequestedOrientation = ScreenOrientation.AutoRotation;
    }

    protected override void Awake()
    {
        AppParts.Of(Engine).RotationScreen = Engine.Services.Screen;
        SetPortraitMode(Engine);
    }

    private static IScreen? ScreenOf(Engine engine) => AppParts.Of(engine).RotationScreen;
}
