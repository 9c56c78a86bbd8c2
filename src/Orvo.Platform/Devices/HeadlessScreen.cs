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
    private bool _landscape;   // the size's way round, kept while the orientation is undetermined

    public HeadlessScreen(int width = 1080, int height = 1920)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The safe area that was set; else the screen without its notch strips; else the whole screen.</summary>
    public UiRect SafeArea => _safeArea ?? NotchSafeArea();

    /// <summary>Height in pixels of the unsafe strips a notch cuts into the screen; 0 for none.</summary>
    public float Notch { get; private set; }

    public ScreenOrientation Orientation { get; private set; } = ScreenOrientation.Portrait;

    public ScreenOrientation RequestedOrientation
    {
        get => _requested;
        set
        {
            if (value == ScreenOrientation.Undetermined)
                throw new ArgumentException("An app requests a real orientation or auto-rotation.", nameof(value));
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

    /// <summary>
    /// A notch: in portrait an unsafe strip this high at the top and one as high at the bottom (where a phone
    /// keeps its home indicator); in landscape the strips are at the sides. They turn with the screen.
    /// </summary>
    public void SetNotch(float pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pixels);
        Notch = pixels;
        Version++;
    }

    private UiRect NotchSafeArea()
    {
        if (Notch <= 0) return new UiRect(0, 0, Width, Height);
        return _landscape
            ? new UiRect(Notch, 0, Math.Max(0, Width - 2 * Notch), Height)
            : new UiRect(0, Notch, Width, Math.Max(0, Height - 2 * Notch));
    }

    /// <summary>
    /// The user turns the phone; the screen follows only under auto-rotation and an allowing permission.
    /// Under auto-rotation a device turned to <see cref="ScreenOrientation.Undetermined"/> leaves the screen's
    /// size and reports that orientation.
    /// </summary>
    public void RotateDevice(ScreenOrientation deviceOrientation)
    {
        if (deviceOrientation == ScreenOrientation.AutoRotation)
            throw new ArgumentException("A device is turned to a real orientation.", nameof(deviceOrientation));
        _device = deviceOrientation;
        if (_requested != ScreenOrientation.AutoRotation) return;
        if (deviceOrientation == ScreenOrientation.Undetermined) ReportUndetermined();
        else FollowDevice();
    }

    /// <summary>A device lying flat: the screen keeps its size and cannot tell its orientation.</summary>
    private void ReportUndetermined()
    {
        if (Orientation == ScreenOrientation.Undetermined) return;
        Orientation = ScreenOrientation.Undetermined;
        Version++;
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
        if (IsLandscape(orientation) != _landscape) (Width, Height) = (Height, Width);
        _landscape = IsLandscape(orientation);
        Orientation = orientation;
        Version++;
    }

    private static bool IsLandscape(ScreenOrientation orientation) =>
        orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
}
