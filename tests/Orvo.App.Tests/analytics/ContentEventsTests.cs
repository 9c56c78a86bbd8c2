/*
 * Frames two pages of the demo publication, uses their link, gallery and panorama and then the
 * archive, and checks what reached the recording analytics service. The constructor defines both
 * pages in the scripted tracker and opens the camera scene; Frame pushes a search result and runs
 * frames until the page's content can be used. ScannedMarker reads the marker id from the newest
 * scan event, so it has to be read before the next page is framed. The item events are then
 * compared with those ids.
 */
using Orvo.App.Analytics;
using Orvo.App.Archive;
using Orvo.App.Gallery;
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.Platform;
using Orvo.Platform.Analytics;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Tracking;
using static Orvo.App.Tests.Recognition.DemoPublication;

namespace Orvo.App.Tests.Analytics;

/// <summary>
/// The events of the content types beside video, through the camera scene, the scripted tracker and the real content
/// service: each names the page's marker (as its scan did) and the item.
/// </summary>
public sealed class ContentEventsTests : IClassFixture<ContentServiceGate>, IDisposable
{
    private readonly ScriptedTracker _tracker = new();
    private readonly AppTestEngine _app;
    private readonly Node _scene;
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-app-tests-").FullName;

    public ContentEventsTests(ContentServiceGate service)
    {
        service.IsOpen = true;
        _tracker.DefinePage(TargetId(3), PageSize);
        _tracker.DefinePage(TargetId(4), PageSize);
        _app = new AppTestEngine(new PlatformServices { Log = new DebugLog(), Tracker = _tracker, Folders = TestFolders.Under(_folder) }, serviceUrl: service.BaseUrl);
        _scene = _app.Open(CameraScene.Build(onboardingOnLaunch: false));
    }

    public void Dispose()
    {
        // The scene goes before the folder its services were given.
        _scene.DestroyImmediate();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A copy of the events so far, in recorded order. The cast needs the engine's default
    /// analytics to be the recording service, since the constructor passes none.
    /// </summary>
    private List<AnalyticsEvent> Events => [.. ((RecordingAnalyticsService)_app.Engine.Services.Analytics).Events];

    private static object? Value(AnalyticsEvent e, string key) => e.Values.First(v => v.Key == key).Value;

    /// <summary>
    /// A component counts as ready once it has content and its fade group is interactable. One
    /// still holding content from an earlier page would end the wait at once, so the calls here ask
    /// for a different type per page.
    /// </summary>
    private T Frame<T>(int page) where T : ARContentBehaviour
    {
        _tracker.PushSearchResult(TargetId(page), MetaData(page));
        _app.RunUntil(() => _app.Engine.FindComponents<T>().Any(o => o.Content is not null && o.FadeGroup!.Interactable));
        return _app.Engine.FindComponents<T>().First(o => o.Content is not null);
    }

    /// <summary>The marker id of the newest scan, which the page's item events name too.</summary>
    private int ScannedMarker => (int)Value(Events.Last(e => e.Name == "marker_scanned" && e.Values.Any(v => v.Key == "markerId")), "markerId")!;

    [Fact]
    public void A_link_a_gallery_and_a_panorama_report_their_page_and_item_and_the_archive_its_opening()
    {
        var link = Frame<ARUrlLinkContentBehaviour>(3);
        var page3 = ScannedMarker;
        link.ShowUrl();

        var gallery = _app.Engine.FindComponents<ARGalleryContentBehaviour>().First(o => o.Content is not null);
        gallery.ShowFullScreen();
        var view = _app.Engine.FindComponent<FullScreenGallery>()!;
        // The picture must have been counted before the gallery closes, or the event would not
        // report picturesSeen as 1.
        _app.RunUntil(() => view.PicturesSeen == 1);
        view.HideGallery();

        var panorama = Frame<AR360ContentBehaviour>(4);
        var page4 = ScannedMarker;
        var viewer = _app.Engine.FindComponent<Ar360Viewer>()!;
        panorama.GoFullscreen();
        _app.RunUntil(() => viewer.IsOpen);
        _app.RunFrames(16);   // two seconds
        viewer.Close();

        var archive = _app.Engine.FindComponent<VideoArchiveScreen>(includeInactive: true)!;
        archive.Show();
        archive.Show();   // shown already: no second opening
        archive.Hide();

        var events = Events.Where(e => e.Name is "link_opened" or "gallery_opened" or "panorama_opened" or "archive_opened").ToList();
        Assert.Equal(["link_opened", "gallery_opened", "panorama_opened", "archive_opened"], events.Select(e => e.Name));
        Assert.Equal([("markerId", page3), ("contentId", link.Content!.Id)], events[0].Values.Take(2).Select(v => (v.Key, v.Value)));
        Assert.Equal([("markerId", page3), ("contentId", gallery.Content!.Id), ("picturesSeen", 1)],
            events[1].Values.Take(3).Select(v => (v.Key, v.Value)));
        Assert.Equal([("markerId", page4), ("contentId", panorama.Content!.Id)], events[2].Values.Take(2).Select(v => (v.Key, v.Value)));
        // 16 frames of 0.125 s make 2 s; up to two further frames are allowed, so 2.25 is the
        // upper bound.
        Assert.InRange((float)Value(events[2], "secondsViewed")!, 2f, 2f + 0.125f * 2);
        // With equal ids the checks above could not tell one page's events from the other's.
        Assert.NotEqual(page3, page4);
        Assert.All(events, e => Assert.Equal(("language", "userid"), (e.Values[^2].Key, e.Values[^1].Key)));
        Assert.Equal(AnalyticsHelper.UserId, Value(events[3], "userid"));
    }
}
