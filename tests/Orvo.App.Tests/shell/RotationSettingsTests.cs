/*
 * Checks the exact sequence of screen settings that RotationSettings makes on creation and in its
 * landscape and auto-rotation modes. A recording screen is handed to the engine, and each setter
 * on it appends a line to one list. The test compares that list after each step and empties it
 * before the next, so order and repeated writes count as much as the final values.
 */
using Orvo.App.Shell;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Shell;

public sealed class RotationSettingsTests
{
    [Fact]
    public void Each_mode_sets_orientation_and_permissions_in_its_order_and_creation_sets_portrait()
    {
        var screen = new RecordingScreen();
        using var app = new ShellTestEngine(screen);
        // No frame is run before the check, so the portrait settings must already be made while
        // the component is being added.
        app.AddNode("Rotation").AddComponent<RotationSettings>();
        Assert.Equal(["orientation Portrait", "landscape left False", "landscape right False", "portrait True", "upside down True"], screen.Calls);

        screen.Calls.Clear();
        RotationSettings.SetLandscapeMode();
        // Permissions come before the orientation here, whereas creation sets the orientation
        // first. The request passes through LandscapeLeft and ends at AutoRotation, with both
        // portrait directions barred by then.
        Assert.Equal(["landscape left True", "landscape right True", "portrait False", "upside down False",
            "orientation LandscapeLeft", "orientation AutoRotation"], screen.Calls);

        screen.Calls.Clear();
        RotationSettings.SetAutoRotationMode();
        // Left and right were already true from landscape mode and are still written again, so the
        // mode does not rely on what was set before it.
        Assert.Equal(["landscape left True", "landscape right True", "portrait True", "upside down False", "orientation AutoRotation"], screen.Calls);
        Assert.False(screen.AutorotateToPortraitUpsideDown);
    }

    /// <summary>Writes down every setting made on the screen, in order.</summary>
    private sealed class RecordingScreen : IScreen
    {
        /// <summary>
        /// Kept apart from Orientation below, which stays Portrait: a request is recorded here but
        /// does not turn the device.
        /// </summary>
        private ScreenOrientation _requested;
        private bool _portrait, _upsideDown, _left, _right;

        /// <summary>
        /// Setters add a line even when the value stays the same, so a redundant write is visible
        /// to the test.
        /// </summary>
        public List<string> Calls { get; } = [];

        public int Width => 1080;

        public int Height => 1920;

        public UiRect SafeArea => new(0, 0, Width, Height);

        public ScreenOrientation Orientation => ScreenOrientation.Portrait;

        public int Version => 0;

        public ScreenOrientation RequestedOrientation
        {
            get => _requested;
            set { _requested = value; Calls.Add($"orientation {value}"); }
        }

        public bool AutorotateToPortrait
        {
            get => _portrait;
            set { _portrait = value; Calls.Add($"portrait {value}"); }
        }

        public bool AutorotateToPortraitUpsideDown
        {
            get => _upsideDown;
            set { _upsideDown = value; Calls.Add($"upside down {value}"); }
        }

        public bool AutorotateToLandscapeLeft
        {
            get => _left;
            set { _left = value; Calls.Add($"landscape left {value}"); }
        }

        public bool AutorotateToLandscapeRight
        {
            get => _right;
            set { _right = value; Calls.Add($"landscape right {value}"); }
        }
    }
}
