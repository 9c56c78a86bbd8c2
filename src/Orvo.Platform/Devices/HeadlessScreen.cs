using Orvo.Platform.UI;

namespace Orvo.Platform.Devices;

/// <summary>
/// A screen without a display, for tests and as the default: a portrait phone of the given size. Tests turn
/// the simulated device with <see cref="RotateDevice"/>; the screen follows when the requested orientation
/// and the permissions allow, swapping width and height between portrait and landscape.
/// </summary>
public sealed class HeadlessScreen : IScreen
{
    private ScreenOrientation _requested = ScreenOrientation.Portrait;
    private ScreenOrientation _device = ScreenOrientation.Portrait;
    private UiRect? _safeArea;

    public HeadlessScreen(int width = 1080, int height = 1920)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The whole screen unless a safe area was set.</summary>
    public UiRect SafeArea => _safeArea ?? new UiRect(0, 0, Width, Height);

    public ScreenOrientation Orientation { get; private set; } = ScreenOrientation.Portrait;

    public ScreenOrientation RequestedOrientation
    {
        get => _requested;
        set
        {
            _requested = value;
            if (value == ScreenOrientation.AutoRotation) FollowDevice();
            else TurnTo(value);
        }
    }

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    public int Version { get; private set; }

    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Version++;
    }

    public void SetSafeArea(UiRect? safeArea)
    {
        _safeArea = safeArea;
        Version++;
    }

    /// <summary>The user turns the phone; the screen follows only under auto-rotation and an allowing permission.</summary>
    public void RotateDevice(ScreenOrientation deviceOrientation)
    {
        if (deviceOrientation == ScreenOrientation.AutoRotation)
            throw new ArgumentException("A device is turned to a real orientation.", nameof(deviceOrientation));
        _device = deviceOrientation;
        if (_requested == ScreenOrientation.AutoRotation) FollowDevice();
    }

    private void FollowDevice()
    {
        if (Allows(_device)) TurnTo(_device);
    }

    private bool Allows(ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.Portrait => AutorotateToPortrait,
        ScreenOrientation.PortraitUpsideDown => AutorotateToPortraitUpsideDown,
        ScreenOrientation.LandscapeLeft => AutorotateToLandscapeLeft,
        ScreenOrientation.LandscapeRight => AutorotateToLandscapeRight,
        _ => false,
    };

    private void TurnTo(ScreenOrientation orientation)
    {
        if (orientation == Orientation) return;
        if (IsLandscape(orientation) != IsLandscape(Orientation)) (Width, Height) = (Height, Width);
        Orientation = orientation;
        Version++;
    }

    private static bool IsLandscape(ScreenOrientation orientation) =>
        orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
}
