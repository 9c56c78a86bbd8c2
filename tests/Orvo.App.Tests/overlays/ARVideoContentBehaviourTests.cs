/*
 * Drives video overlays on a page whose tracking, clock and video loading the test controls, and
 * checks which stream is opened, which buttons and pictures show and which start and stop events
 * go out. A test adds an overlay through VideoScene, runs frames, completes the load with Load or
 * breaks it with Fail, then changes tracking with Report and passes time with Play or
 * SecondsUntil. The order matters: an overlay needs Load before it can play, and the page must be
 * reported lost before the unload countdown matters. Results are read from the player, the
 * scripted backend's OpenCount and OpenedUrl, and the scene's VideoEvents list, which grows
 * through a test, so many tests note its count first and look only at what follows.
 */
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.Tracking;
using Orvo.Platform.Video;

namespace Orvo.App.Tests.Overlays;

public sealed class ARVideoContentBehaviourTests : IDisposable
{
    /// <summary>
    /// Has to match the prefix that VideoScene.Video gives its default stream, because several
    /// tests compare Base + "eng.mp4" with what an overlay built by VideoScene.Video(5) opened.
    /// </summary>
    private const string Base = "http://127.0.0.1:9/";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case, including each
    /// row of a theory, gets its own scene, and Dispose releases it afterwards.
    /// </summary>
    private VideoScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Gives each stream its own file name, so a language mapped to the wrong property shows up in
    /// the opened address. Each call builds a new object, which lets a test blank one stream
    /// without touching other tests.
    /// </summary>
    private static Content AllLanguages() => new()
    {
        Id = 3,
        ContentType = ContentType.Video,
        VideoStreamUrlEng = Base + "eng.mp4",
        VideoStreamUrlDe = Base + "de.mp4",
        VideoStreamUrlChinese = Base + "zh.mp4",
        VideoStreamUrlCzech = Base + "cs.mp4",
        VideoStreamUrlFrench = Base + "fr.mp4",
        VideoStreamUrlHungarian = Base + "hu.mp4",
        VideoStreamUrlItalian = Base + "it.mp4",
        VideoStreamUrlPolish = Base + "pl.mp4",
        VideoStreamUrlPortuguese = Base + "pt.mp4",
        VideoStreamUrlRussian = Base + "ru.mp4",
        VideoStreamUrlSlovakian = Base + "sk.mp4",
        VideoStreamUrlSlovenian = Base + "sl.mp4",
        VideoStreamUrlSpanish = Base + "es.mp4",
        VideoStreamUrlSwedish = Base + "sv.mp4",
    };

    /// <summary>Every system language with the stream it plays: the languages with a stream of their own, English for all others.</summary>
    public static TheoryData<SystemLanguage, string> StreamOfEveryLanguage()
    {
        // Lists only the languages with a stream of their own; the three Chinese values share one.
        // English is absent on purpose of the lookup below, which gives it the same default as any
        // unlisted language.
        var own = new Dictionary<SystemLanguage, string>
        {
            [SystemLanguage.Chinese] = "zh.mp4", [SystemLanguage.ChineseSimplified] = "zh.mp4", [SystemLanguage.ChineseTraditional] = "zh.mp4",
            [SystemLanguage.Czech] = "cs.mp4", [SystemLanguage.French] = "fr.mp4", [SystemLanguage.German] = "de.mp4",
            [SystemLanguage.Hungarian] = "hu.mp4", [SystemLanguage.Italian] = "it.mp4", [SystemLanguage.Polish] = "pl.mp4",
            [SystemLanguage.Portuguese] = "pt.mp4", [SystemLanguage.Russian] = "ru.mp4", [SystemLanguage.Slovak] = "sk.mp4",
            [SystemLanguage.Slovenian] = "sl.mp4", [SystemLanguage.Spanish] = "es.mp4", [SystemLanguage.Swedish] = "sv.mp4",
        };
        var table = new TheoryData<SystemLanguage, string>();
        // Walks the whole enum rather than a hand-written list, so a language added to
        // SystemLanguage is tested at once and is expected to play English until it gets an entry
        // above.
        foreach (var language in Enum.GetValues<SystemLanguage>()) table.Add(language, own.GetValueOrDefault(language, "eng.mp4"));
        return table;
    }

    [Theory]
    [MemberData(nameof(StreamOfEveryLanguage))]
    public void The_stream_follows_the_system_language_with_english_for_the_rest(SystemLanguage language, string expected)
    {
        // The language is set before the overlay is added because the stream is chosen and opened
        // during AddVideo: the assertion on OpenedUrl follows with no frame run in between.
        _scene.Services.Language.Current = language;

        var overlay = _scene.AddVideo(AllLanguages());

        Assert.Equal(Base + expected, VideoScene.Backend(overlay).OpenedUrl);
        Assert.True(_scene.App.LogLines.Contains("PATH = "));
    }

    [Fact]
    public void German_with_an_empty_german_stream_plays_the_english_one()
    {
        _scene.Services.Language.Current = SystemLanguage.German;
        var content = AllLanguages();
        // An empty string, not null, is the case here: a language that has its own property must
        // still fall back to English when that property holds no text.
        content.VideoStreamUrlDe = "";

        var overlay = _scene.AddVideo(content);

        Assert.Equal(Base + "eng.mp4", VideoScene.Backend(overlay).OpenedUrl);
    }

    /// <summary>
    /// The third row marks the limit of the trimming: a trailing tab stays in the path, so
    /// replacing the trim with one that strips all white space would fail here. The second row
    /// needs spaces and line feeds removed in any mixture, at both ends.
    /// </summary>
    [Theory]
    [InlineData(" " + Base + "eng.mp4\n", Base + "eng.mp4")]
    [InlineData("\n  " + Base + "eng.mp4 \n ", Base + "eng.mp4")]
    [InlineData(Base + "eng.mp4\t", Base + "eng.mp4\t")]
    public void Only_spaces_and_line_feeds_are_trimmed_from_the_stream(string stream, string opened)
    {
        var overlay = _scene.AddVideo(VideoScene.Video(1, stream));

        Assert.Equal(opened, overlay.VideoPlayer!.VideoPath);
    }

    /// <summary>
    /// The rows cover three ways to have no usable stream: no text at all, text that trims to
    /// nothing (" \n"), and a file address or path that is not a web address.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \n")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    public void Without_a_web_stream_nothing_is_opened_and_the_error_image_shows(string? english)
    {
        // With French chosen, the overlay finds no French stream to open and has to end at the
        // English value under test, so the refusal is checked after the fallback too.
        _scene.Services.Language.Current = SystemLanguage.French;
        var overlay = _scene.AddVideo(VideoScene.Video(4, english));
        _scene.App.RunFrames(3);
        // A press after the failure must neither open the stream nor bring back a button, so the
        // checks below come after it.
        overlay.PlayVideo();

        Assert.Equal(0, VideoScene.Backend(overlay).OpenCount);
        Assert.True(overlay.IsError);
        Assert.Same(overlay.ErrorTexture, overlay.VideoDisplay!.ShownTexture);
        Assert.False(overlay.Spinner!.ActiveSelf);
        Assert.False(overlay.PlayButton!.ActiveSelf);
        // Three frames and a press have passed, yet one error line is expected: the failure is
        // logged once, not on each frame or each attempt.
        Assert.Single(_scene.App.LogLines.Messages(LogLevel.Error));
    }

    [Fact]
    public void One_video_on_a_page_loads_plays_and_reports_its_start()
    {
        var overlay = _scene.AddVideo(VideoScene.Video(5));
        // Checked before any frame runs, so the spinner and the hidden buttons have to be set
        // while the overlay is being set up and not in a later update.
        Assert.True(overlay.Spinner!.ActiveSelf);
        Assert.False(overlay.PlayButton!.ActiveSelf);
        Assert.False(overlay.FullScreenButton!.ActiveSelf);

        _scene.App.RunFrames(2);
        Assert.False(overlay.PlayButton.ActiveSelf);   // auto-playing: no button while it loads
        _scene.Load(overlay);

        Assert.True(overlay.VideoPlayer!.IsPlaying);
        Assert.False(overlay.Spinner.ActiveSelf);
        Assert.True(overlay.FullScreenButton.ActiveSelf);
        Assert.True(overlay.PauseButton!.ActiveSelf);
        // The start goes out when playback begins after loading, not when the stream is opened,
        // and carries the content id, the path and a played share of 0.
        var started = Assert.Single(_scene.VideoEvents);
        Assert.Equal(5, VideoScene.Value(started, "contentId"));
        Assert.Equal(Base + "eng.mp4", VideoScene.Value(started, "videoPath"));
        Assert.Equal(0f, VideoScene.Value(started, "percentPlayed"));
        Assert.True(_scene.App.LogLines.Contains("MEDIA PLAYER = "));

        // The page shows the player's pictures.
        VideoScene.Backend(overlay).PushFrame(2, 2, new byte[16]);
        // The pushed picture is 2 by 2 pixels in 16 bytes, 4 bytes a pixel. One frame has to run
        // before the display shows the player's texture.
        _scene.App.RunFrames(1);
        Assert.Same(overlay.VideoPlayer.Frame, overlay.VideoDisplay!.ShownTexture);
    }

    [Fact]
    public void Two_videos_on_a_page_wait_for_a_press_each_showing_play()
    {
        // Waiting comes from autoPlay: false, which the test passes for each overlay. Nothing is
        // opened until a press, so OpenCount stays 0 and the play button is offered instead of a
        // spinner.
        var first = _scene.AddVideo(VideoScene.Video(1), autoPlay: false);
        var second = _scene.AddVideo(VideoScene.Video(2), autoPlay: false);
        _scene.App.RunFrames(2);

        foreach (var overlay in new[] { first, second })
        {
            Assert.Equal(0, VideoScene.Backend(overlay).OpenCount);
            Assert.True(overlay.PlayButton!.ActiveSelf);
            Assert.False(overlay.PauseButton!.ActiveSelf);
        }

        // The press opens the stream and Load completes it. The second overlay must stay unopened
        // and send no event, which shows that a press acts on its own overlay alone.
        first.PlayVideo();
        _scene.Load(first);
        Assert.True(first.VideoPlayer!.IsPlaying);
        Assert.Equal(0, VideoScene.Backend(second).OpenCount);
        Assert.DoesNotContain(_scene.VideoEvents, e => Equals(VideoScene.Value(e, "contentId"), 2));
    }

    [Fact]
    public void A_page_lost_for_5_seconds_pauses_the_video_and_resumes_it_where_it_was_in_the_same_play()
    {
        var overlay = PlayingVideo(playedSeconds: 4);
        // Kept to prove that the return continues from this point; a reopened stream would start
        // again at 0 and raise OpenCount to 2.
        var position = overlay.VideoPlayer!.CurrentTimeMs;

        _scene.Report(TrackingStatus.Limited);
        _scene.Report(TrackingStatus.NotTracked);   // a loss comes in steps; it counts once
        Assert.False(overlay.VideoPlayer.IsPlaying);
        Assert.Single(_scene.VideoEvents);   // the start: the play goes on if the page comes back in time
        // Five seconds is well short of the 11 seconds after which a lost page unloads its video,
        // so the stream is still open when the page returns.
        _scene.Play(5, overlay);
        _scene.Report(TrackingStatus.Tracked);
        _scene.App.RunFrames(2);

        Assert.True(overlay.VideoPlayer.IsPlaying);
        Assert.Equal(position, overlay.VideoPlayer.CurrentTimeMs);
        Assert.Equal(1, VideoScene.Backend(overlay).OpenCount);
        Assert.True(overlay.VideoPlayer.Node.ActiveSelf);

        // Together with the 5 seconds before, 17 seconds have now passed since the loss. An unload
        // countdown that survived the return would have closed the player by now.
        _scene.Play(12, overlay);
        Assert.True(overlay.VideoPlayer.IsOpen);   // the unload was called off
        Assert.Single(_scene.VideoEvents);   // the resume started no second play
    }

    [Fact]
    public void A_page_lost_for_12_seconds_unloads_the_video_at_11_and_reopens_it_from_the_start()
    {
        var overlay = PlayingVideo(playedSeconds: 4);
        _scene.Report(TrackingStatus.NotTracked);
        // Taken after the loss, so that the event looked for below can only come from the unload
        // and not from the pause.
        var eventsAfterPause = _scene.VideoEvents.Count;

        var unloadedAfter = _scene.SecondsUntil(() => !overlay.VideoPlayer!.IsOpen);
        // The lower bound keeps the unload from coming early; the two frames above 11 seconds
        // allow for time moving in whole frames.
        Assert.InRange(unloadedAfter, 11, 11 + 2 * AppTestEngine.FrameSeconds);
        Assert.False(overlay.VideoPlayer!.Node.ActiveSelf);
        var closing = Assert.Single(_scene.VideoEvents.Skip(eventsAfterPause));
        // The stop is sent at the unload but reports where playback halted: 4 seconds of a 60
        // second video, 4000 / 60000 = 0.067. The lost seconds do not count as played.
        Assert.Equal(4000 / 60_000f, (float)VideoScene.Value(closing, "percentPlayed")!, 3);

        _scene.Play(1);
        _scene.Report(TrackingStatus.Tracked);
        // The node is active and the stream opened a second time as soon as tracking is reported,
        // before any frame runs.
        Assert.True(overlay.VideoPlayer.Node.ActiveSelf);
        Assert.Equal(2, VideoScene.Backend(overlay).OpenCount);
        Assert.Equal(Base + "eng.mp4", VideoScene.Backend(overlay).OpenedUrl);
        // The reopened stream has to finish loading again before it can play, and it then starts
        // from 0 because the old position was given up with the unload.
        _scene.Load(overlay);

        Assert.True(overlay.VideoPlayer.IsPlaying);
        Assert.Equal(0, overlay.VideoPlayer.CurrentTimeMs);
    }

    [Fact]
    public void A_video_that_becomes_ready_while_its_page_is_lost_waits_for_the_page()
    {
        var overlay = _scene.AddVideo(VideoScene.Video(5));
        _scene.App.RunFrames(1);
        _scene.Report(TrackingStatus.NotTracked);
        // Loading ends while the page is out of sight. The overlay must keep the wish to play in
        // ShouldPlayVideo without acting on it, and no start may be reported for a video nobody
        // has seen play.
        _scene.Load(overlay);

        Assert.False(overlay.VideoPlayer!.IsPlaying);
        Assert.True(overlay.ShouldPlayVideo);
        Assert.Empty(_scene.VideoEvents);

        // The return acts on the stored wish: playback begins and the start event, held back until
        // now, goes out once.
        _scene.Report(TrackingStatus.Tracked);
        _scene.App.RunFrames(2);
        Assert.True(overlay.VideoPlayer.IsPlaying);
        Assert.Single(_scene.VideoEvents);
    }

    [Fact]
    public void A_video_that_was_never_opened_is_not_opened_when_its_page_returns()
    {
        var overlay = _scene.AddVideo(VideoScene.Video(1), autoPlay: false);
        _scene.App.RunFrames(1);
        _scene.Report(TrackingStatus.NotTracked);
        // Twelve seconds is past the unload delay of 11, so the return takes the path that reopens
        // unloaded videos. A player that was closed all along must not be mistaken for one of
        // those.
        _scene.Play(12);
        _scene.Report(TrackingStatus.Tracked);
        _scene.App.RunFrames(2);

        Assert.Equal(0, VideoScene.Backend(overlay).OpenCount);
        Assert.False(overlay.IsError);
        Assert.True(overlay.PlayButton!.ActiveSelf);
    }

    [Fact]
    public void Lost_while_this_video_is_full_screen_it_plays_on_and_unloads_10_to_20_seconds_after_the_close()
    {
        var overlay = PlayingVideo(playedSeconds: 2);
        overlay.GoFullScreen();
        var events = _scene.VideoEvents.Count;

        _scene.Report(TrackingStatus.NotTracked);
        // Twenty-five seconds is longer than any unload delay checked in these tests, so a loss
        // during full screen that closed the video anyway would show here.
        _scene.Play(25, overlay);
        Assert.True(overlay.VideoPlayer!.IsPlaying);
        Assert.Equal(events, _scene.VideoEvents.Count);

        // Closing brings the video back to a lost page, so it pauses at once. The pause belongs to
        // the running play and sends no event; the stop follows with the unload.
        _scene.FullScreen.CloseFullScreen();
        Assert.False(overlay.VideoPlayer.IsPlaying);   // back on a page that is not seen
        Assert.Equal(events, _scene.VideoEvents.Count);
        Assert.True(overlay.PlayButton!.ActiveSelf);

        var unloadedAfter = _scene.SecondsUntil(() => !overlay.VideoPlayer.IsOpen);
        // The unload is allowed anywhere from 10 to 20 seconds after the close, plus one frame for
        // the step in which it is noticed. A change of timing inside that span keeps this test
        // passing.
        Assert.InRange(unloadedAfter, 10, 20 + AppTestEngine.FrameSeconds);
        Assert.Single(_scene.VideoEvents.Skip(events));
    }

    [Fact]
    public void Lost_while_another_video_is_full_screen_it_plays_until_unloaded_after_the_close()
    {
        var other = PlayingVideo(playedSeconds: 1);
        // Id 8 tells this video's events apart from those of the other one, which PlayingVideo
        // always gives id 5.
        var overlay = _scene.AddVideo(VideoScene.Video(8), autoPlay: false);
        overlay.PlayVideo();
        _scene.Load(overlay);
        other.GoFullScreen();
        var events = _scene.VideoEvents.Count;

        _scene.Report(TrackingStatus.NotTracked);
        _scene.Play(15, overlay, other);
        Assert.True(overlay.VideoPlayer!.IsPlaying);
        Assert.Equal(events, _scene.VideoEvents.Count);

        _scene.FullScreen.CloseFullScreen();
        // Unlike the video that was itself full screen, this one is not paused by the close. It
        // plays on until the unload, which may come in the first frame or up to 20 seconds later.
        Assert.True(overlay.VideoPlayer.IsPlaying);
        var closedAfter = _scene.SecondsUntil(() => !overlay.VideoPlayer.IsOpen);
        Assert.InRange(closedAfter, 0, 20 + AppTestEngine.FrameSeconds);
        // The filter on id 8 is needed because both videos sit on the lost page and the other one
        // may report its own stop in the same time.
        Assert.Single(_scene.VideoEvents.Skip(events), e => Equals(VideoScene.Value(e, "contentId"), 8));
    }

    [Fact]
    public void Pausing_the_app_stops_the_running_plays_only_and_resuming_shows_play()
    {
        var playing = PlayingVideo(playedSeconds: 3);
        var waiting = _scene.AddVideo(VideoScene.Video(9), autoPlay: false);
        _scene.App.RunFrames(1);
        var events = _scene.VideoEvents.Count;

        _scene.App.Engine.SetApplicationPaused(true);
        var stop = Assert.Single(_scene.VideoEvents.Skip(events));   // the waiting video never started
        // The tuple is compared without tolerance, unlike the 4 second case, so 3 played seconds
        // must land on exactly 3000 ms: 3000 / 60000 = 0.05. An app pause ends the play, while a
        // lost page only interrupts it.
        Assert.Equal((5, "stop", 3000 / 60_000f), ((int)VideoScene.Value(stop, "contentId")!, VideoScene.Value(stop, "playEvent"), VideoScene.Value(stop, "percentPlayed")));
        Assert.False(playing.VideoPlayer!.IsPlaying);
        // The pause also clears the wish to play. If it stayed set, the video would start by
        // itself when the app resumes.
        Assert.False(playing.ShouldPlayVideo);

        _scene.App.Engine.SetApplicationPaused(false);
        _scene.App.RunFrames(2);
        Assert.False(playing.VideoPlayer.IsPlaying);
        Assert.True(playing.PlayButton!.ActiveSelf);
        Assert.False(playing.PauseButton!.ActiveSelf);
        Assert.True(waiting.PlayButton!.ActiveSelf);
        Assert.Equal(events + 1, _scene.VideoEvents.Count);   // a resume is no play
    }

    [Fact]
    public void A_video_at_its_end_stays_on_its_last_picture_under_the_replay_button_which_plays_it_again()
    {
        var overlay = _scene.AddVideo(VideoScene.Video(5));
        _scene.App.RunFrames(1);
        _scene.Load(overlay, durationMs: 2000);

        // Three seconds of play against a length of 2 runs well past the end, which exposes a loop
        // or a position that keeps counting: it must stay at 2000.
        _scene.Play(3, overlay);

        Assert.False(overlay.VideoPlayer!.IsPlaying);
        Assert.Equal(2000, overlay.VideoPlayer.CurrentTimeMs);
        Assert.True(overlay.ReplayButton!.ActiveSelf);
        Assert.False(overlay.PlayButton!.ActiveSelf);
        Assert.False(overlay.PauseButton!.ActiveSelf);
        // The start and the stop at the end; no second start from a loop.
        Assert.Equal([("start", 0f), ("stop", 1f)], _scene.VideoEvents.Select(e => ((string)VideoScene.Value(e, "playEvent")!, (float)VideoScene.Value(e, "percentPlayed")!)));

        overlay.PlayVideo();
        // One frame lets the replay begin; the limit of 100 ms below leaves room for that frame
        // while still ruling out a start from the old end at 2000 ms.
        _scene.App.RunFrames(1);
        Assert.True(overlay.VideoPlayer.IsPlaying);
        Assert.True(overlay.VideoPlayer.CurrentTimeMs < 100, $"the replay did not start at the beginning: {overlay.VideoPlayer.CurrentTimeMs} ms");
        Assert.False(overlay.ReplayButton.ActiveSelf);
        // Index 2 is the third event, after the first start and its stop. Its playId differs
        // because a replay is a play of its own, whereas a resume after a short loss keeps the old
        // play.
        var replay = _scene.VideoEvents[2];
        Assert.Equal("start", VideoScene.Value(replay, "playEvent"));
        Assert.NotEqual(VideoScene.Value(_scene.VideoEvents[0], "playId"), VideoScene.Value(replay, "playId"));
    }

    /// <summary>
    /// The columns are the reported code, whether it counts as a failure, and whether it arrives
    /// after loading. DecodeFailed appears twice because it can strike on either side of loading;
    /// None must leave the video untouched.
    /// </summary>
    [Theory]
    [InlineData(VideoErrorCode.LoadFailed, true, false)]
    [InlineData(VideoErrorCode.DecodeFailed, true, false)]
    [InlineData(VideoErrorCode.DecodeFailed, true, true)]
    [InlineData(VideoErrorCode.PlaybackFailed, true, true)]
    [InlineData(VideoErrorCode.None, false, true)]
    public void Load_decode_and_playback_failures_show_the_error_image_for_good(VideoErrorCode code, bool fails, bool afterLoading)
    {
        var overlay = _scene.AddVideo(VideoScene.Video(5));
        _scene.App.RunFrames(1);
        if (afterLoading) _scene.Load(overlay);

        VideoScene.Backend(overlay).Fail(code);
        _scene.App.RunFrames(2);

        Assert.Equal(fails, overlay.IsError);
        // Comparing the two truth values covers both outcomes: a failure must show the error
        // texture, and code None must not.
        Assert.Equal(fails, overlay.VideoDisplay!.ShownTexture == overlay.ErrorTexture);
        if (!fails) return;
        Assert.False(overlay.Spinner!.ActiveSelf);
        // A pause and resume of the app brings back the play button on a healthy video, so it is
        // the step most likely to uncover a button over the error image.
        _scene.App.Engine.SetApplicationPaused(true);
        _scene.App.Engine.SetApplicationPaused(false);
        _scene.App.RunFrames(2);
        Assert.False(overlay.PlayButton!.ActiveSelf);
        Assert.False(overlay.PauseButton!.ActiveSelf);
    }

    [Fact]
    public void A_failed_video_stays_closed_behind_its_error_image_when_its_page_returns_after_the_unload()
    {
        var overlay = _scene.AddVideo(VideoScene.Video(5));
        _scene.App.RunFrames(1);
        // The failure comes after the stream was opened, which is why OpenCount is 1 at the end
        // and not 0.
        VideoScene.Backend(overlay).Fail(VideoErrorCode.LoadFailed);
        _scene.App.RunFrames(2);
        _scene.Report(TrackingStatus.NotTracked);
        _scene.Play(12);
        Assert.False(overlay.VideoPlayer!.IsOpen);

        _scene.Report(TrackingStatus.Tracked);
        _scene.App.RunFrames(2);

        // A healthy video would be opened a second time here. The count staying at 1 shows that
        // the error blocks the reopening, not only the playing.
        Assert.Equal(1, VideoScene.Backend(overlay).OpenCount);
        Assert.False(overlay.VideoPlayer.IsOpen);
        Assert.Same(overlay.ErrorTexture, overlay.VideoDisplay!.ShownTexture);
        Assert.False(overlay.Spinner!.ActiveSelf);
    }

    [Fact]
    public void A_page_found_while_a_full_screen_view_is_open_does_not_resume_its_video()
    {
        var overlay = PlayingVideo(playedSeconds: 2);
        _scene.Report(TrackingStatus.NotTracked);
        // A gallery, the onboarding or the info screen opens over the pages.
        VideoPlayerHelper.PauseAllVideo(_scene.App.Engine);

        // The video was already paused by the loss when PauseAllVideo ran, so what that call had
        // to change was ShouldPlayVideo. With the wish still set, this return would start the
        // video behind the open view.
        _scene.Report(TrackingStatus.Tracked);
        _scene.App.RunFrames(2);

        Assert.False(overlay.VideoPlayer!.IsPlaying);
        Assert.False(overlay.ShouldPlayVideo);
        Assert.True(overlay.PlayButton!.ActiveSelf);
    }

    [Fact]
    public void A_page_found_while_another_video_is_full_screen_does_not_start_its_waiting_video()
    {
        var other = PlayingVideo(playedSeconds: 1);
        var overlay = _scene.AddVideo(VideoScene.Video(8), autoPlay: false);
        _scene.App.RunFrames(1);
        // The press opens the stream but loading is left unfinished, so the overlay goes into the
        // loss wanting to play and not yet able to.
        overlay.PlayVideo();
        other.GoFullScreen();
        _scene.Report(TrackingStatus.NotTracked);
        // Ready while its page is out of sight: it waits to play until the page is found.
        _scene.Load(overlay);
        Assert.True(overlay.ShouldPlayVideo);

        _scene.Report(TrackingStatus.Tracked);
        // The page is back and the video is loaded and wanted, so only the open full-screen view
        // holds it back during this second.
        _scene.Play(1, other);

        Assert.True(_scene.FullScreen.IsFullscreen);
        Assert.True(other.VideoPlayer!.IsPlaying);
        Assert.False(overlay.VideoPlayer!.IsPlaying);
    }

    [Fact]
    public void A_video_that_never_started_playing_sends_no_event_whatever_ends_it()
    {
        var overlay = _scene.AddVideo(VideoScene.Video(5));
        _scene.App.RunFrames(1);

        // Each of the three endings is tried in turn on a stream that is open but not loaded: a
        // pause, an app pause and an unload. With no start reported, a stop from any of them would
        // have no play to belong to.
        overlay.PauseVideo();
        _scene.App.Engine.SetApplicationPaused(true);
        _scene.App.Engine.SetApplicationPaused(false);
        _scene.Report(TrackingStatus.NotTracked);   // a page glimpsed while the camera passes
        _scene.Play(12);

        Assert.False(overlay.VideoPlayer!.IsOpen);
        Assert.Empty(_scene.VideoEvents);
    }

    [Fact]
    public void An_overlay_without_a_player_refuses_to_set_up()
    {
        var node = _scene.App.AddNode("Broken");
        // The node is built by hand because AddVideo supplies a player. SetContent must then log
        // the missing player and return without throwing.
        var overlay = node.AddComponent<ARVideoContentBehaviour>();
        overlay.SetContent(VideoScene.Video(1));

        Assert.True(_scene.App.LogLines.Contains("VideoManager is not set"));
    }

    /// <summary>The page's only video, loaded and played for <paramref name="playedSeconds"/>.</summary>
    private ARVideoContentBehaviour PlayingVideo(double playedSeconds)
    {
        var overlay = _scene.AddVideo(VideoScene.Video(5));
        _scene.App.RunFrames(1);
        _scene.Load(overlay);
        _scene.Play(playedSeconds, overlay);
        // Checks the setup itself, so a fault there is reported here and not as a puzzling failure
        // later. It holds only if playedSeconds stays below the video's 60 seconds, since a
        // finished video no longer plays.
        Assert.True(overlay.VideoPlayer!.IsPlaying);
        return overlay;
    }
}
