using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Video;

namespace Orvo.Platform;

/// <summary>
/// The platform services the app reaches through the engine. Each has a headless default for tests;
/// the desktop host replaces them with its own.
/// </summary>
public sealed class PlatformServices
{
    public DebugLog Log { get; init; } = new(new ConsoleLogSink());

    /// <summary>Makes the backend of each video player, given the queue its events must go through.</summary>
    public Func<MainThreadQueue, IVideoBackend> VideoBackends { get; init; } = mainThread => new ScriptedVideoBackend(mainThread);
}
