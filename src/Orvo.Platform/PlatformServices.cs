using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;

namespace Orvo.Platform;

/// <summary>
/// The platform services the app reaches through the engine. Each has a headless default for tests;
/// the desktop host replaces them with its own.
/// </summary>
public sealed class PlatformServices
{
    public DebugLog Log { get; init; } = new(new ConsoleLogSink());

    public IScreen Screen { get; init; } = new HeadlessScreen();

    /// <summary>Touches, pointer, back key and typed text of the current frame.</summary>
    public IInput Input { get; init; } = new ScriptedInput();

    public ISensors Sensors { get; init; } = new ScriptedSensors();

    /// <summary>The metrics of the font the host draws text with.</summary>
    public ITextMeasurer TextMeasurer { get; init; } = new FixedAdvanceTextMeasurer();

    /// <summary>The host's 3D camera as the UI sees it: rays through screen points, for world-space canvases.</summary>
    public IScreenRayProvider ScreenRays { get; init; } = new StraightScreenRays();

    /// <summary>The AR camera and tracker; headless, a tracker that tests script.</summary>
    public IArTracker Tracker { get; init; } = new ScriptedTracker();
}
