/*
 * Checks the full-screen video view: its buttons, slider and time text, how it opens and closes,
 * and how it shares one player with the overlay on the page. The constructor leaves each test with
 * a hidden view and a 10 second video already playing on the page, kept in _video with its
 * scripted backend in _backend. A test then hands that player to View.Show, passes time or sends
 * touches and the back key, and reads the view and the player. Two back presses that end in
 * QuitRequested serve as a probe that the view left nothing on the back stack. The last tests
 * cover PauseAllVideo and the single-instance FullScreenCanvas marker.
 */
using System.Numerics;
using Orvo.App.Overlays;
using Orvo.Platform.Devices;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;
using Orvo.Platform.Video;

namespace Orvo.App.Tests.Overlays;

public sealed class FullScreenVideoCanvasTests : IDisposable
{
    private readonly VideoScene _scene = new();
    private readonly ARVideoContentBehaviour _video;
    private readonly ScriptedVideoBackend _backend;

    public FullScreenVideoCanvasTests()
    {
        _video = _scene.AddVideo(VideoScene.Video(5));
        _scene.App.RunFrames(1);
        _backend = VideoScene.Backend(_video);
        // With a length of 10 000 ms, one played second moves the slider by 0.1, which the
        // expected values in the tests rely on. Loading comes after the first frame, and the video
        // then starts by itself.
        _scene.Load(_video, durationMs: 10_000);
    }

    public void Dispose() => _scene.Dispose();

    private FullScreenVideoCanvas View => _scene.FullScreen;

    private VideoPlayer Player => _video.VideoPlayer!;

    private VideoSlider Slider => View.Node.GetComponentInChildren<VideoSlider>()!;

    private VideoDisplayView Display => View.Node.GetComponentInChildren<VideoDisplayView>()!;

    [Fact]
    public void The_view_starts_hidden_with_neither_button_visible()
    {
        Assert.False(View.IsFullscreen);
        Assert.False(View.Node.GetComponent<Canvas>()!.Enabled);
        Assert.Null(Display.Source);
        // Beyond being disabled, the hidden canvas must be missing from the list the UI system
        // works with.
        Assert.DoesNotContain(View.Node.GetComponent<Canvas>()!, UiSystem.Of(_scene.App.Engine)!.Canvases);
    }

    [Fact]
    public void Show_on_a_paused_player_shows_play_and_the_slider_waits_for_playback()
    {
        // A value far from the video's real position near 0. If the view wrote the slider while
        // the player is paused, the 0.5 expected below would be lost.
        Slider.Value = 0.5f;
        _video.PauseVideo();
        var closes = 0;

        // Show is given a player that was paused just before; a second passes to prove that
        // opening the view leaves it paused and the slider alone.
        View.Show(Player, () => closes++);
        _scene.Play(1, _video);

        Assert.True(View.IsFullscreen);
        Assert.Same(Player, View.MediaPlayer);
        Assert.Equal(ScreenOrientation.AutoRotation, _scene.Screen.RequestedOrientation);
        Assert.False(_scene.Screen.AutorotateToPortraitUpsideDown);
        Assert.True(View.PlayButton!.ActiveSelf);
        Assert.False(View.PauseButton!.ActiveSelf);
        Assert.Equal(0.5f, Slider.Value);
        Assert.False(Player.IsPlaying);   // showing neither starts nor pauses

        View.Play();
        _scene.Play(1, _video);
        Assert.True(View.PauseButton.ActiveSelf);
        Assert.Equal((float)Player.CurrentTimeMs / 10_000, Slider.Value, 3);

        // The view draws the very player the page drew: nothing is reopened.
        _backend.PushFrame(4, 2, new byte[32]);
        // The pushed picture is 4 by 2 pixels in 32 bytes, 4 bytes a pixel, and one frame carries
        // it to the display.
        _scene.App.RunFrames(1);
        Assert.Same(Player.Frame, Display.ShownTexture);
        Assert.Equal(1, _backend.OpenCount);
        Assert.Equal(0, closes);
    }

    [Fact]
    public void The_elapsed_and_total_time_stand_beside_the_slider_and_follow_playback()
    {
        View.Show(Player, null);
        _scene.App.RunFrames(1);
        Assert.Equal("00:00 / 00:10", View.TimeText!.Text);

        View.Play();
        // The quarter second keeps the position clear of a whole second, so 5.25 must be cut to
        // 00:05 and a frame more or less cannot change the text.
        _scene.Play(5.25, _video);
        Assert.Equal("00:05 / 00:10", View.TimeText.Text);
    }

    /// <summary>
    /// 3599 and 3600 stand on both sides of the switch to the hour form, whose hour has no leading
    /// zero. A negative time reads as 00:00.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(61, "01:01")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(-3, "00:00")]
    public void Times_read_as_minutes_and_seconds_and_hours_from_an_hour(int seconds, string text)
    {
        Assert.Equal(text, PlaybackTime.Format(seconds));
    }

    [Fact]
    public void While_the_user_holds_the_slider_playback_does_not_move_it_and_the_release_seeks_once()
    {
        View.Show(Player, null);
        _scene.Play(1, _video);
        var (left, right, y) = SliderTrack();
        var seeks = 0;
        // Counts the seeks the player itself announces, so a seek for each movement of the finger
        // would be seen as well as a missing one.
        Player.Events += (_, type, _) => seeks += type == VideoEventType.StartedSeeking ? 1 : 0;

        _scene.Input.Press(0, new Vector2(left + 0.25f * (right - left), y));
        _scene.Play(0.25, _video);
        _scene.Input.Move(0, new Vector2(left + 0.75f * (right - left), y));
        // A full second of playback passes while the finger rests at three quarters. The slider
        // must stay at 0.75, and no seek may happen before the release.
        _scene.Play(1, _video);
        Assert.Equal(0.75f, Slider.Value, 2);
        Assert.Equal(0, seeks);

        _scene.Input.Release(0);
        _scene.Play(0.25, _video);
        Assert.Equal(1, seeks);
        // The release seeks to 0.75 of 10 000 ms, which is 7500; the quarter second played since
        // then explains the 250 ms of room.
        Assert.InRange(Player.CurrentTimeMs, 7500, 7500 + 250);

        _scene.Play(1, _video);
        Assert.Equal((float)Player.CurrentTimeMs / 10_000, Slider.Value, 3);
        // By now about 1.25 seconds have played since the seek, so the slider should be near
        // 0.875. A slider still stuck at the release point would read 0.75 and fail.
        Assert.True(Slider.Value > 0.8f);
    }

    [Fact]
    public void A_release_without_listeners_raises_nothing_and_the_slider_follows_again()
    {
        var node = _scene.App.AddNode("LoneSlider");
        // The high sort order places this canvas over the others, so the press in the middle of
        // the screen goes to the lone slider.
        node.AddComponent<Canvas>(c => c.SortOrder = 500);
        node.AddComponent<ImageView>();
        var slider = node.AddComponent<VideoSlider>();
        _scene.App.RunFrames(1);
        var centre = new Vector2(_scene.Screen.Width / 2f, _scene.Screen.Height / 2f);

        _scene.Input.Press(0, centre);
        _scene.App.RunFrames(1);
        // TrySetValue is refused while the finger is down, so the slider keeps the 0.5 that the
        // press at the centre gave it. The same call succeeds after the release.
        slider.TrySetValue(0.9f);
        Assert.Equal(0.5f, slider.Value, 2);   // held: the video cannot move it

        _scene.Input.Release(0);
        _scene.App.RunFrames(1);
        slider.TrySetValue(0.9f);
        Assert.Equal(0.9f, slider.Value);
    }

    [Fact]
    public void The_back_key_closes_the_view_like_the_close_button()
    {
        var closes = 0;
        View.Show(Player, () => closes++);

        _scene.PressBack();

        Assert.False(View.IsFullscreen);
        Assert.Null(View.MediaPlayer);
        Assert.Null(Display.Source);
        Assert.Equal(ScreenOrientation.Portrait, _scene.Screen.RequestedOrientation);
        Assert.Equal(1, closes);
        // The view has used up the key press, so it must not count as the first of the two that
        // quit the app.
        Assert.False(_scene.App.Engine.QuitRequested);
        Assert.True(Player.IsPlaying);   // the page is tracked: the video plays on, on the page

        _scene.PressBack();   // nothing left on the stack: asked to press again
        _scene.PressBack();
        Assert.True(_scene.App.Engine.QuitRequested);
    }

    [Fact]
    public void Closing_twice_runs_the_callback_once()
    {
        var closes = 0;
        View.Show(Player, () => closes++);

        View.CloseFullScreen();
        View.CloseFullScreen();

        Assert.Equal(1, closes);
        // Two presses are enough to quit only if the back stack is empty. A close entry left
        // behind by either call would take the first press, and the second would merely ask for
        // another.
        _scene.PressBack();
        _scene.PressBack();
        Assert.True(_scene.App.Engine.QuitRequested);
    }

    [Fact]
    public void Showing_twice_keeps_one_close_on_the_stack_and_only_the_second_callback_runs()
    {
        var calls = new List<string>();
        var other = _scene.AddVideo(VideoScene.Video(6), autoPlay: false);
        _scene.App.RunFrames(1);

        View.Show(Player, () => calls.Add("first"));
        // The second Show replaces both the player and the callback without closing first, so the
        // first callback is dropped and never runs.
        View.Show(other.VideoPlayer!, () => calls.Add("second"));
        Assert.Same(other.VideoPlayer, View.MediaPlayer);

        _scene.PressBack();
        Assert.Equal(["second"], calls);
        Assert.False(View.IsFullscreen);
        Assert.False(_scene.App.Engine.QuitRequested);
        // One press has closed the view and two more quit. Had each Show added an entry of its
        // own, the first of these would be spent on the spare one.
        _scene.PressBack();
        _scene.PressBack();
        Assert.True(_scene.App.Engine.QuitRequested);
    }

    [Fact]
    public void Show_without_a_player_fails_and_leaves_the_view_as_it_was()
    {
        var error = Assert.Throws<ArgumentNullException>(() => View.Show(null!, null));

        // The text is matched as spelled, and it must open the message: an ArgumentNullException
        // given only a parameter name would begin with the framework's standard sentence.
        Assert.StartsWith("crtl", error.Message);
        Assert.False(View.IsFullscreen);
        // Quitting after two presses shows that the failed call put no close entry on the stack
        // before it threw.
        _scene.PressBack();
        _scene.PressBack();
        Assert.True(_scene.App.Engine.QuitRequested);
    }

    [Fact]
    public void A_playing_player_with_no_duration_leaves_the_slider_where_it_is()
    {
        Slider.Value = 0.4f;
        var other = _scene.AddVideo(VideoScene.Video(6));
        _scene.App.RunFrames(1);
        // A length of 0 gives no share of the video to show, as position divided by length has no
        // meaning. The slider must then keep its 0.4 while the buttons still follow the playing
        // state.
        VideoScene.Backend(other).FinishLoading(durationMs: 0);
        _scene.App.RunFrames(2);
        Assert.True(other.VideoPlayer!.IsPlaying);

        View.Show(other.VideoPlayer, null);
        _scene.App.RunFrames(3);

        Assert.Equal(0.4f, Slider.Value);
        Assert.True(View.PauseButton!.ActiveSelf);
    }

    [Fact]
    public void Pausing_the_app_while_open_pauses_through_the_overlay_and_resume_shows_the_real_state()
    {
        View.Show(Player, null);
        _scene.App.RunFrames(1);
        Assert.True(View.PauseButton!.ActiveSelf);

        _scene.App.Engine.SetApplicationPaused(true);
        _scene.App.Engine.SetApplicationPaused(false);

        // Checked without running another frame, so the buttons have to be brought up to date by
        // the pause and resume themselves. The view stays open over the paused player.
        Assert.False(Player.IsPlaying);
        Assert.True(View.IsFullscreen);
        Assert.True(View.PlayButton!.ActiveSelf);
        Assert.False(View.PauseButton.ActiveSelf);
    }

    [Fact]
    public void Play_and_pause_without_a_player_do_nothing()
    {
        // The view was never shown, so it holds no player. The calls must not throw, nor reach the
        // page's video, which is still playing below.
        View.Play();
        View.Pause();
        _scene.App.RunFrames(1);

        Assert.True(Player.IsPlaying);
        Assert.False(View.IsFullscreen);
    }

    [Fact]
    public void Pause_all_video_pauses_the_page_videos_once_and_none_starts_again_behind_the_view()
    {
        var waiting = _scene.AddVideo(VideoScene.Video(6));
        _scene.App.RunFrames(1);
        _scene.Load(waiting);
        var events = _scene.VideoEvents.Count;
        // The first loss and return are a control: they prove that both videos do resume by
        // themselves when nothing intervenes.
        _scene.Report(TrackingStatus.NotTracked);   // the page goes: both pause and wait for it
        _scene.Report(TrackingStatus.Tracked);
        _scene.App.RunFrames(1);
        Assert.True(Player.IsPlaying);
        Assert.True(waiting.VideoPlayer!.IsPlaying);
        _scene.Report(TrackingStatus.NotTracked);
        _scene.App.RunFrames(1);
        var eventsBefore = _scene.VideoEvents.Count;

        // Called during the second loss, when both players are already paused and only their wish
        // to play is left to cancel. Without that, the return in the next step would start them as
        // it did before.
        VideoPlayerHelper.PauseAllVideo(_scene.App.Engine);
        _scene.Report(TrackingStatus.Tracked);
        _scene.Play(1, _video, waiting);

        Assert.False(Player.IsPlaying);
        Assert.False(waiting.VideoPlayer.IsPlaying);
        Assert.False(_video.ShouldPlayVideo);
        Assert.True(_video.PlayButton!.ActiveSelf);
        // Pauses and losses happen within the plays: they end with a close, a finish or an app pause.
        Assert.Equal(eventsBefore, _scene.VideoEvents.Count);
        // Compares the counts around the first loss and return, which adds the proof that an
        // ordinary interruption sends nothing either.
        Assert.Equal(events, eventsBefore);
    }

    [Fact]
    public void Pause_all_video_pauses_a_playing_video_like_its_pause_button_within_its_play()
    {
        var events = _scene.VideoEvents.Count;

        VideoPlayerHelper.PauseAllVideo(_scene.App.Engine);
        // The second call finds the video already paused and must leave it so; a call that toggled
        // playback would start it again.
        VideoPlayerHelper.PauseAllVideo(_scene.App.Engine);
        _scene.Play(1, _video);

        Assert.False(Player.IsPlaying);
        Assert.True(_video.PlayButton!.ActiveSelf);
        Assert.False(_video.PauseButton!.ActiveSelf);
        Assert.Empty(_scene.VideoEvents.Skip(events));
    }

    [Fact]
    public void The_full_screen_canvas_marker_refuses_a_second_instance_until_the_first_is_destroyed()
    {
        var first = _scene.App.AddNode("FullScreenCanvas");
        first.AddComponent<FullScreenCanvas>();
        Assert.Same(first, FullScreenCanvas.GetInstance());
        Assert.True(_scene.App.LogLines.Contains("INSTANCE SET"));

        // The second marker is refused with a log line and no exception, and the first one stays
        // registered.
        _scene.App.AddNode("Second").AddComponent<FullScreenCanvas>();
        Assert.True(_scene.App.LogLines.Contains("More than one instance of FullScreenCanvas in scene"));
        Assert.Same(first, FullScreenCanvas.GetInstance());

        // Destroying the holder frees the place at once, so GetInstance returns null with no frame
        // run, and the third marker can then take over.
        first.DestroyImmediate();
        Assert.Null(FullScreenCanvas.GetInstance());
        var third = _scene.App.AddNode("Third");
        third.AddComponent<FullScreenCanvas>();
        Assert.Same(third, FullScreenCanvas.GetInstance());
    }

    /// <summary>The slider's left and right edge and its middle height, in screen pixels.</summary>
    private (float Left, float Right, float Y) SliderTrack()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Slider.Rect.GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other and give the left and right edge; 0 and 1 share
        // the left edge, so their mean is the middle height. With heights of 100 and 140, Y is
        // 120. The tests use these world coordinates directly as touch positions, so both must
        // share one scale.
        return (corners[0].X, corners[2].X, (corners[0].Y + corners[1].Y) / 2);
    }
}
