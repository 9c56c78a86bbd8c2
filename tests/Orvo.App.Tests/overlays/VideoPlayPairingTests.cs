/*
 * Steps one page video on the scripted backend through a session and compares the analytics events
 * left behind with the expected plays. A session is a table entry: a delegate that drives the
 * scene, and the (event, share) pairs it must yield. The theory looks an entry up by name, adds
 * and loads a 10-second video, runs the delegate, then checks shares and id pairing. Separate
 * tests cover an overlay's removal, an app pause and a broken stream. A video must be added and
 * loaded before time is played, because playing advances its backend.
 */
using Orvo.App.Overlays;
using Orvo.Platform.Tracking;
using Orvo.Platform.Video;

namespace Orvo.App.Tests.Overlays;

/// <summary>
/// The plays a page's video reports: whatever happens during a session, each play is one start and one stop with
/// the same id, in that order, the stop carrying the share reached when the play ended.
/// </summary>
public sealed class VideoPlayPairingTests : IDisposable
{
    /// <summary>
    /// In milliseconds, as loading takes it, so one played second is a share of 0.1.
    /// </summary>
    private const long TenSeconds = 10_000;

    /// <summary>
    /// xUnit builds a new instance of the class per test case, so no events carry over from one
    /// session to the next.
    /// </summary>
    private readonly VideoScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>What the reader does with a 10-second video that plays by itself, and the plays it gives.</summary>
    private static readonly Dictionary<string, (Action<VideoScene, ARVideoContentBehaviour> Session, (string Event, float Share)[] Plays)> Sessions = new()
    {
        ["watched to its end"] = ((s, v) => s.Play(11, v), [("start", 0), ("stop", 1)]),
        ["lost at half and not found again"] = ((s, v) =>
        {
            s.Play(5, v);
            s.Report(TrackingStatus.NotTracked);
            // The clock runs on while the page stays lost, yet the stop must keep the 0.5 reached
            // at the loss.
            s.Play(13, v);
        }, [("start", 0), ("stop", 0.5f)]),
        ["lost for 5 s, found, then watched to its end"] = ((s, v) =>
        {
            s.Play(3, v);
            s.Report(TrackingStatus.Limited);
            s.Report(TrackingStatus.NotTracked);
            // A loss of 5 s does not end the play: 3 s before it and 8 s after it pass the 10 s
            // end under one id. The 12 s loss further down does end it.
            s.Play(5, v);
            s.Report(TrackingStatus.Tracked);
            s.Play(8, v);
        }, [("start", 0), ("stop", 1)]),
        ["paused by the reader and played on to its end"] = ((s, v) =>
        {
            s.Play(2, v);
            v.PauseVideo();
            s.Play(3, v);
            v.PlayVideo();
            s.Play(9, v);
        }, [("start", 0), ("stop", 1)]),
        ["full screen and back, to its end"] = ((s, v) =>
        {
            s.Play(2, v);
            v.GoFullScreen();
            // These 3 s must count toward the same play: 2 s and 6 s alone would reach 0.8, not
            // the end.
            s.Play(3, v);
            s.FullScreen.CloseFullScreen();
            s.Play(6, v);
        }, [("start", 0), ("stop", 1)]),
        ["app paused at 6 s, then played on to its end"] = ((s, v) =>
        {
            s.Play(6, v);
            // The pause ends the first play at 0.6. The second starts from that position, and 6 s
            // + 5 s pass the end.
            s.App.Engine.SetApplicationPaused(true);
            s.App.Engine.SetApplicationPaused(false);
            s.Play(1, v);
            v.PlayVideo();
            s.App.RunFrames(1);
            s.Play(5, v);
        }, [("start", 0), ("stop", 0.6f), ("start", 0.6f), ("stop", 1)]),
        ["watched twice"] = ((s, v) =>
        {
            s.Play(11, v);
            v.PlayVideo();
            s.App.RunFrames(1);
            s.Play(11, v);
        }, [("start", 0), ("stop", 1), ("start", 0), ("stop", 1)]),
        ["unloaded at 4 s, found again and watched to its end"] = ((s, v) =>
        {
            s.Play(4, v);
            s.Report(TrackingStatus.NotTracked);
            s.Play(12, v);
            s.Report(TrackingStatus.Tracked);
            // The long loss unloaded the video, so it has to finish loading again, and the new
            // play starts from 0.
            s.Load(v, TenSeconds);
            s.Play(11, v);
        }, [("start", 0), ("stop", 0.4f), ("start", 0), ("stop", 1)]),
        ["stream broken off at 4 s"] = ((s, v) =>
        {
            s.Play(4, v);
            VideoScene.Backend(v).Fail(VideoErrorCode.PlaybackFailed);
            s.Play(13, v);
        }, [("start", 0), ("stop", 0.4f)]),
    };

    /// <summary>
    /// The theory gets names because delegates cannot be serialised as test data; the name also
    /// labels the case in the results.
    /// </summary>
    public static TheoryData<string> SessionNames() => [.. Sessions.Keys];

    [Theory]
    [MemberData(nameof(SessionNames))]
    public void Each_play_is_one_start_and_one_stop_with_the_share_reached(string session)
    {
        var (act, plays) = Sessions[session];
        var video = _scene.AddVideo(VideoScene.Video(5));
        _scene.App.RunFrames(1);
        _scene.Load(video, TenSeconds);

        act(_scene, video);

        var events = _scene.VideoEvents;
        // Compares number, order and shares in one go, without a tolerance.
        Assert.Equal(plays, events.Select(e => ((string)VideoScene.Value(e, "playEvent")!, (float)VideoScene.Value(e, "percentPlayed")!)));
        var ids = events.Select(e => (string)VideoScene.Value(e, "playId")!).ToList();
        // The comparison above has fixed the count at two or four, so i + 1 stays in range.
        for (var i = 0; i < ids.Count; i += 2)
        {
            Assert.Equal(ids[i], ids[i + 1]);
            Assert.True(Guid.TryParse(ids[i], out _));
        }

        // Two plays give four ids, two of them distinct; a reused id would make the count too low.
        Assert.Equal(ids.Count / 2, ids.Distinct().Count());
        Assert.False(video.Play.IsRunning);
    }

    [Fact]
    public void An_overlay_removed_with_its_page_content_while_playing_stops_its_play_where_it_was()
    {
        var video = _scene.AddVideo(VideoScene.Video(5));
        _scene.App.RunFrames(1);
        _scene.Load(video, TenSeconds);
        _scene.Play(3, video);

        video.Node.Destroy();   // a newer answer for the page replaces its overlays
        _scene.App.RunFrames(1);

        Assert.Equal([("start", 0f), ("stop", 0.3f)],
            _scene.VideoEvents.Select(e => ((string)VideoScene.Value(e, "playEvent")!, (float)VideoScene.Value(e, "percentPlayed")!)));
    }

    [Fact]
    public void The_stop_an_app_pause_causes_is_in_the_waiting_events_file_when_the_pause_returns()
    {
        // The analytics component sits before the page in the scene: its own pause handler runs first.
        var video = _scene.AddVideo(VideoScene.Video(5));
        _scene.App.RunFrames(1);
        _scene.Load(video, TenSeconds);
        _scene.Play(3, video);
        // Taken while the play runs, to find its events in the file later.
        var playId = video.Play.Id!;

        // No frame is run afterwards: the events must be on disk by the time this call returns.
        _scene.App.Engine.SetApplicationPaused(true);

        var saved = string.Concat(Directory.GetFiles(_scene.Services.Folders.DataFolder, "*", SearchOption.AllDirectories)
            .Where(f => f.Contains("analytics", StringComparison.Ordinal)).Select(File.ReadAllText));
        // Splitting yields one piece more than there are occurrences, so three pieces mean two
        // events.
        Assert.Equal(2, saved.Split(playId).Length - 1);   // its start and its stop
        Assert.Contains("\"stop\"", saved);
    }

    [Fact]
    public void A_stream_that_breaks_while_playing_shows_the_error_image_and_a_notice()
    {
        var video = _scene.AddVideo(VideoScene.Video(5));
        _scene.App.RunFrames(1);
        _scene.Load(video, TenSeconds);
        _scene.Play(4, video);

        VideoScene.Backend(video).Fail(VideoErrorCode.PlaybackFailed);
        _scene.App.RunFrames(2);

        Assert.True(video.IsError);
        Assert.Same(video.ErrorTexture, video.VideoDisplay!.ShownTexture);
        Assert.False(video.PauseButton!.ActiveSelf);
        Assert.False(video.PlayButton!.ActiveSelf);
        Assert.False(video.ShouldPlayVideo);
        // The scene builds no banner, so the notice can be observed as a log line.
        Assert.True(_scene.App.LogLines.Contains("Notice without a banner to show it: VideoBrokeOff"));
    }
}
