using Orvo.App.Analytics;
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.Platform;
using Orvo.Platform.Analytics;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.Storage;
using Orvo.Platform.Tracking;
using Orvo.Platform.Video;

namespace Orvo.App.Tests.Overlays;

/// <summary>
/// A headless camera scene reduced to what videos meet: the shell (back key, rotation, analytics), the
/// full-screen video view, and one recognised page tracked by the scripted tracker, whose overlays come
/// from the real video template and play on the scripted video backend. Disposing destroys the scene, so
/// its singletons go with it.
/// </summary>
public sealed class VideoScene : IDisposable
{
    public const string PageId = "page";

    /// <summary>Nothing listens here: analytics uploads fail at once, on this machine.</summary>
    private const string UnreachableService = "http://127.0.0.1:9/";

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("orvo-video-tests-");

    public VideoScene(SystemLanguage language = SystemLanguage.English)
    {
        Services = new PlatformServices
        {
            Log = new DebugLog(),
            Tracker = Tracker,
            Input = Input,
            Screen = Screen,
            Language = new SystemLanguageSource(language),
            Folders = new UserFolders(Path.Combine(_folder.FullName, "config"), Path.Combine(_folder.FullName, "data")),
        };
        App = new AppTestEngine(Services, serviceUrl: UnreachableService);
        Tracker.Initialize();

        var shell = App.AddNode("Shell");
        shell.AddComponent<BackButtonHandler>();
        shell.AddComponent<RotationSettings>();
        shell.AddComponent<AnalyticsHelper>();
        var view = FullScreenVideoView.Build();
        view.SetParent(App.Root);
        FullScreen = view.GetComponent<FullScreenVideoCanvas>()!;

        var target = CameraScene.BuildImageTarget();
        target.SetParent(App.Root);
        Page = target.GetComponent<OrvoImageTarget>()!;
        Tracker.EnableTracking(new SearchResult(SearchResultKind.Cloud, PageId, "{}"), target);
        Report(TrackingStatus.Tracked);
        App.RunFrames(1);
    }

    public ScriptedTracker Tracker { get; } = new();

    public ScriptedInput Input { get; } = new();

    public HeadlessScreen Screen { get; } = new();

    public PlatformServices Services { get; }

    public AppTestEngine App { get; }

    public FullScreenVideoCanvas FullScreen { get; }

    public OrvoImageTarget Page { get; }

    public double Now => App.Engine.Time.Time;

    /// <summary>The video events sent to the platform's analytics service (a scan carries no content id).</summary>
    public List<AnalyticsEvent> VideoEvents =>
        [.. ((RecordingAnalyticsService)Services.Analytics).Events.Where(e => e.Values.Any(v => v.Key == "contentId"))];

    public static Content Video(int id, string? english = "http://127.0.0.1:9/eng.mp4") => new()
    {
        Id = id,
        ContentType = ContentType.Video,
        VideoStreamUrlEng = english,
    };

    /// <summary>An overlay from the real template on the page, placed and given its content as the image target does.</summary>
    public ARVideoContentBehaviour AddVideo(Content content, bool autoPlay = true)
    {
        var node = new Template(VideoOverlayTemplate.Name, VideoOverlayTemplate.Build).Instantiate(Page.ContentCanvas!.Node);
        var overlay = node.GetComponent<ARVideoContentBehaviour>()!;
        overlay.AutoPlayVideo = autoPlay;
        overlay.SetContent(content);
        return overlay;
    }

    public static ScriptedVideoBackend Backend(ARVideoContentBehaviour overlay) => (ScriptedVideoBackend)overlay.VideoPlayer!.Backend!;

    /// <summary>The opened video loads and, asked to, starts playing; one frame delivers the events.</summary>
    public void Load(ARVideoContentBehaviour overlay, long durationMs = 60_000)
    {
        Backend(overlay).FinishLoading(durationMs);
        App.RunFrames(2);
    }

    /// <summary>Steps frames for <paramref name="seconds"/>, the playing videos moving on with the clock.</summary>
    public void Play(double seconds, params ARVideoContentBehaviour[] overlays)
    {
        var frames = (int)Math.Round(seconds / AppTestEngine.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            foreach (var overlay in overlays) Backend(overlay).Advance((long)(AppTestEngine.FrameSeconds * 1000));
            App.RunFrames(1);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds and returns the time it took.</summary>
    public double SecondsUntil(Func<bool> condition, double boundSeconds = 60)
    {
        var start = Now;
        while (!condition())
        {
            Assert.True(Now - start < boundSeconds, $"Not so after {boundSeconds} s.");
            App.RunFrames(1);
        }

        return Now - start;
    }

    public void Report(TrackingStatus status) => Assert.True(Tracker.PushStatus(PageId, status));

    public void PressBack()
    {
        Input.PressBack();
        App.RunFrames(1);
    }

    public static object? Value(AnalyticsEvent e, string key) => e.Values.First(v => v.Key == key).Value;

    public void Dispose()
    {
        App.Root.DestroyImmediate();
        try
        {
            _folder.Delete(recursive: true);
        }
        catch (IOException)
        {
            // A file still open is left for the system's temporary-folder cleanup.
        }
    }
}
