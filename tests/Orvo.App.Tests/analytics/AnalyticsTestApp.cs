using Orvo.App.Analytics;
using Orvo.App.Recognition;
using Orvo.Platform;
using Orvo.Platform.Analytics;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.Storage;

namespace Orvo.App.Tests.Analytics;

/// <summary>
/// The app's analytics as a run of the program sees it: a headless engine with fixed 0.125 s frames, real
/// preferences and data files in temporary folders, and a scene holding the <see cref="AnalyticsHelper"/>.
/// <see cref="Start"/> again is the next run of the program on the same folders.
/// </summary>
public sealed class AnalyticsTestApp : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-analytics-app-").FullName;

    public AnalyticsTestApp()
    {
        Folders = TestFolders.Under(_folder);
    }

    public UserFolders Folders { get; }

    public MemoryLogSink LogLines { get; } = new();

    public SystemLanguageSource Language { get; } = new(SystemLanguage.English);

    public RecordingAnalyticsService PlatformAnalytics { get; private set; } = new();

    public Engine Engine { get; private set; } = null!;

    /// <summary>The content service's address for the runs started from now on.</summary>
    public string ServiceUrl { get; set; } = ServiceSettings.DefaultBaseUrl;

    public string PendingFilePath => Path.Combine(Folders.DataFolder, "analytics", "pending.jsonl");

    /// <summary>The single-bundle file earlier versions kept.</summary>
    public string EarlierPendingFilePath => Path.Combine(Folders.DataFolder, "analytics", "pending.json");

    /// <summary>The events of the pending file, one a line.</summary>
    public List<Orvo.App.Analytics.CustomEventRequest> PendingEvents() =>
        [.. File.ReadAllLines(PendingFilePath).Select(line => Engine.Services.Json.FromJson<Orvo.App.Analytics.CustomEventRequest>(line))];

    /// <summary>Starts the program: a new engine and scene; the helper is created now and starts with the first frame.</summary>
    public AnalyticsTestApp Start()
    {
        var log = new DebugLog(LogLines);
        PlatformAnalytics = new RecordingAnalyticsService();
        Engine = new Engine(new FixedStepClock(0.125), new PlatformServices
        {
            Log = log,
            Folders = Folders,
            Preferences = new JsonFilePreferences(Folders, log),
            Language = Language,
            Analytics = PlatformAnalytics,
        });
        ServiceSettings.Of(Engine).Configure(ServiceUrl);
        var root = Engine.LoadScene(new Node("Scene"));
        var node = new Node("Analytics");
        node.SetParent(root);
        node.AddComponent<AnalyticsHelper>();
        Engine.RunFrame();
        return this;
    }

    /// <inheritdoc cref="EngineSteps.RunUntil"/>
    public void RunUntil(Func<bool> done) => Engine.RunUntil(done, log: LogLines);

    /// <summary>A second helper in this run, as a scene that brings its own would add.</summary>
    public AnalyticsHelper AddSecondHelper()
    {
        var node = new Node("Analytics 2");
        node.SetParent(Engine.Scenes[0]);
        return node.AddComponent<AnalyticsHelper>();
    }

    /// <summary>Nothing waits and no upload or cool-down is under way.</summary>
    public static bool IsIdle => AnalyticsHelper.WaitingEvents.Count == 0 && !AnalyticsHelper.IsSendingRequest;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // The folder is in the system's temporary space.
        }
    }
}
