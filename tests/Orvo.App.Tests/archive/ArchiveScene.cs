using System.Numerics;
using System.Text.Json;
using Orvo.App.Archive;
using Orvo.App.Overlays;
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Net;
using Orvo.Platform.Logging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.Video;

namespace Orvo.App.Tests.Archive;

/// <summary>
/// A headless scene with what the archive meets: the back key, the full-screen video view and the archive
/// screen from its real builder, talking to the content service at <c>baseUrl</c>. Videos play on the
/// scripted backend. Disposing destroys the scene, so its singletons go with it.
/// </summary>
public sealed class ArchiveScene : IDisposable
{
    /// <param name="cache">Where the app keeps the service's answers; none: every list comes from the service.</param>
    public ArchiveScene(string baseUrl, SystemLanguage language = SystemLanguage.English, HttpCache? cache = null)
    {
        App = new AppTestEngine(new PlatformServices
        {
            Log = new DebugLog(),
            Http = new HttpService(cache),
            Input = Input,
            Screen = new HeadlessScreen(1080, 1920),
            Language = new SystemLanguageSource(language),
        }, serviceUrl: baseUrl);
        var shell = App.AddNode("Shell");
        shell.AddComponent<BackButtonHandler>();
        shell.AddComponent<RotationSettings>();
        var fullScreen = FullScreenVideoView.Build();
        fullScreen.SetParent(App.Root);
        FullScreen = fullScreen.GetComponent<FullScreenVideoCanvas>()!;
        var archive = VideoArchiveView.Build();
        archive.SetParent(App.Root);
        Screen = archive.GetComponent<VideoArchiveScreen>()!;
        var banner = NoticeBannerView.Build();
        banner.SetParent(App.Root);
        Banner = banner.GetComponent<NoticeBanner>()!;
        App.RunFrames(1);
    }

    public NoticeBanner Banner { get; }

    /// <summary>The line above the list that says it is the cache's copy; null while hidden.</summary>
    public string? NotCurrent => Screen.NotCurrentNote is { Node.ActiveInHierarchy: true } note ? note.Text : null;

    /// <summary>The titles of the demo catalogue's videos, in its order.</summary>
    public static IReadOnlyList<string> DemoTitles { get; } = JsonDocument
        .Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "demo", "catalogue.json")))
        .RootElement.GetProperty("Videos").EnumerateArray().Select(v => v.GetProperty("DescriptionEng").GetString()!).ToList();

    public AppTestEngine App { get; }

    public ScriptedInput Input { get; } = new();

    public VideoArchiveScreen Screen { get; }

    public FullScreenVideoCanvas FullScreen { get; }

    public VideoPlayer Player => Screen.Node.GetComponentInChildren<VideoPlayer>(includeInactive: true)!;

    public ScriptedVideoBackend Backend => (ScriptedVideoBackend)Player.Backend!;

    public InputField SearchField => Screen.Node.GetComponentInChildren<InputField>()!;

    public FadeGroup Loader => Screen.Loader!;

    public FadeGroup Group => Screen.Node.GetComponent<FadeGroup>()!;

    public string? Status => Screen.StatusText is { Enabled: true } status ? status.Text : null;

    /// <summary>The titles of the videos the search lets through, top to bottom.</summary>
    public List<string> ShownTitles => [.. Screen.ShownVideos.Select(v => v.DescriptionEng ?? "")];

    /// <summary>Shows the archive and steps frames until its list request has been answered.</summary>
    public void Open()
    {
        Screen.Show();
        App.RunUntil(() => Screen.Videos.Count > 0 || Status is not (null or "Loading videos…"));
        App.RunFrames(5);   // the fade ends, the layout settles
    }

    public void Tap(Vector2 position)
    {
        Input.Press(0, position);
        App.RunFrames(1);
        Input.Release(0);
        App.RunFrames(1);
    }

    public void TapCell(int index) => Tap(Centre(Screen.Cells[index].Node.GetComponent<LayoutRect>()!));

    public void Type(string text)
    {
        Input.Type(text);
        App.RunFrames(1);
    }

    public void PressBack()
    {
        Input.PressBack();
        App.RunFrames(1);
    }

    public static Vector2 Centre(LayoutRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public void Dispose()
    {
        App.Root.DestroyImmediate();
    }
}
