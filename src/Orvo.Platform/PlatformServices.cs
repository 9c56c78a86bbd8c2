using Orvo.Platform.Analytics;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Imaging;
using Orvo.Platform.Json;
using Orvo.Platform.Logging;
using Orvo.Platform.Net;
using Orvo.Platform.Storage;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;
using Orvo.Platform.Video;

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

    /// <summary>The user's configuration and data folders; nothing is created until one is used.</summary>
    public IUserFolders Folders { get; init; } = UserFolders.FromEnvironment();

    /// <summary>Headless: in memory. The desktop uses <see cref="JsonFilePreferences"/>.</summary>
    public IPreferences Preferences { get; init; } = new InMemoryPreferences();

    public IJsonMapper Json { get; init; } = new JsonMapper();

    public IHttpService Http { get; init; } = new HttpService();

    public IWebLoader WebLoader { get; init; } = new WebLoader();

    /// <summary>
    /// The cache behind <see cref="Http"/> and <see cref="WebLoader"/>, where video players keep the videos they
    /// played; headless, none.
    /// </summary>
    public HttpCache? Cache { get; init; }

    /// <summary>The phone has no network: requests fail as with no connection, and only what the cache keeps shows.</summary>
    public bool Offline { get; init; }

    /// <summary>Headless: English. The desktop reads the locale or its command line.</summary>
    public SystemLanguageSource Language { get; init; } = new();

    /// <summary>Headless: records the addresses.</summary>
    public ISystemBrowser Browser { get; init; } = new RecordingSystemBrowser();

    /// <summary>Headless: records the events. The desktop uses <see cref="JsonLinesAnalyticsService"/>.</summary>
    public IAnalyticsService Analytics { get; init; } = new RecordingAnalyticsService();

    /// <summary>Makes the backend of each video player, given the queue its events must go through.</summary>
    public Func<MainThreadQueue, IVideoBackend> VideoBackends { get; init; } = mainThread => new ScriptedVideoBackend(mainThread);

    /// <summary>The GPU's limits, filled in by the host once it knows them.</summary>
    public GraphicsLimits Graphics { get; init; } = new();

    /// <summary>
    /// Whether the phone is simulated on a computer whose keys move the camera (the desktop host): the app then
    /// tells a newcomer which keys bring a page into view.
    /// </summary>
    public bool HasSimulatorKeys { get; init; }

    /// <summary>The AR camera and tracker; headless, a tracker that tests script.</summary>
    public IArTracker Tracker { get; init; } = new ScriptedTracker();
}
