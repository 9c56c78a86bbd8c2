using Orvo.Platform.Logging;
using Orvo.Platform.Tracking;

namespace Orvo.Platform;

/// <summary>
/// The platform services the app reaches through the engine. Each has a headless default for tests;
/// the desktop host replaces them with its own.
/// </summary>
public sealed class PlatformServices
{
    public DebugLog Log { get; init; } = new(new ConsoleLogSink());

    /// <summary>The AR camera and tracker; headless, a tracker that tests script.</summary>
    public IArTracker Tracker { get; init; } = new ScriptedTracker();
}
