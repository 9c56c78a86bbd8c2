/*
 * Drives a real VideoPlayer on libVLC through opening, playing, pausing, seeking, looping, failing
 * and closing, and checks its events, time and pictures. xUnit creates the class anew for each
 * test, so each has its own rig and event list, while the libVLC backends and the servers are
 * shared through the fixture. A test gives the player an order, lets the rig run frames until a
 * condition holds or a time has passed, and then reads the state. RunUntilEvent searches the whole
 * recorded list, so waiting for a repeat of an event needs the list cleared or the events counted.
 * Playback runs in real time, which is why times and rates are checked against ranges.
 */
using System.Diagnostics;
using Orvo.Desktop.Video;
using Orvo.Platform.Video;

namespace Orvo.Desktop.Tests.Video;

/// <summary>The video player on libVLC, playing a clip served over HTTP on loopback; no window needed.</summary>
public sealed class VlcVideoPlayerTests(VlcVideoFixture fixture) : IClassFixture<VlcVideoFixture>, IDisposable
{
    private readonly PlayerRig _rig = new(fixture);

    private VideoPlayer Player => _rig.Player;

    /// <summary>
    /// A running count, so tests compare two readings of it. The cast needs the player's backend to
    /// be the libVLC one.
    /// </summary>
    private long FramesDecoded => ((VlcVideoBackend)Player.Backend!).FramesDecoded;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Opened_clip_waits_ready_then_plays_real_pictures_at_its_frame_rate()
    {
        _rig.OpenReady(fixture.Server.Url(VlcVideoFixture.Clip));

        Assert.False(Player.IsPlaying);
        Assert.True(Player.Control!.CanPlay);
        Assert.Equal(VlcVideoFixture.ClipDurationMs, Player.DurationMs, tolerance: 50);
        // Opened with autoPlay false, the clip must stop at ready: no start is reported and no
        // picture shown until Play.
        Assert.False(_rig.Saw(VideoEventType.Started));
        Assert.Null(Player.Frame);
        Assert.Equal(fixture.Server.Url(VlcVideoFixture.Clip), Player.VideoPath);

        Player.Play();
        _rig.RunUntil(() => _rig.Saw(VideoEventType.Started) && Player.Frame is not null, "started and a first picture");
        var started = Stopwatch.StartNew();
        // Counting begins once a picture is there, so the time libVLC takes to start does not
        // lower the measured rate.
        var framesAtStart = FramesDecoded;
        _rig.RunFor(1000);
        var rate = (FramesDecoded - framesAtStart) / started.Elapsed.TotalSeconds;

        // For 25 frames a second this allows 15 to 31.25, room for a busy machine but not for a
        // stalled or unpaced decoder.
        Assert.InRange(rate, VlcVideoFixture.ClipFramesPerSecond * 0.6, VlcVideoFixture.ClipFramesPerSecond * 1.25);
        var frame = Player.Frame!;
        Assert.Equal((320, 240), (frame.Width, frame.Height));
        Assert.True(frame.Version > 5, $"the texture moved only {frame.Version} times");
        // The test card is colourful and opaque: not a zeroed buffer, and alpha set everywhere.
        Assert.Contains(frame.Pixels.Where((_, i) => i % 4 == 0), red => red > 100);
        Assert.All(frame.Pixels.Where((_, i) => i % 4 == 3).Take(1000), alpha => Assert.Equal(255, alpha));
        Assert.InRange(Player.CurrentTimeMs, 800, 2000);
        // Comparing the filtered list checks the order and also that each of the three came once.
        // FirstFrameReady is checked apart, so its place among them is left open.
        Assert.Equal(
            [VideoEventType.MetaDataReady, VideoEventType.ReadyToPlay, VideoEventType.Started],
            _rig.Events.Select(e => e.Type).Where(t => t is VideoEventType.MetaDataReady or VideoEventType.ReadyToPlay or VideoEventType.Started));
        Assert.Contains(_rig.Events, e => e.Type == VideoEventType.FirstFrameReady);
    }

    [Fact]
    public void Pictures_are_opaque_rgba_at_the_videos_own_size()
    {
        _rig.OpenReady(fixture.Server.Url(VlcVideoFixture.Red));
        Player.Play();
        _rig.RunUntil(() => Player.Frame is not null, "a first picture");

        var frame = Player.Frame!;
        Assert.Equal((64, 64), (frame.Width, frame.Height));
        Assert.Equal(64 * 64 * 4, frame.Pixels.Length);
        // Four bytes a pixel, row by row: row 32, column 32 is pixel 2080, so its red byte is at
        // 8320.
        var centre = (32 * 64 + 32) * 4;
        var (r, g, b, a) = (frame.Pixels[centre], frame.Pixels[centre + 1], frame.Pixels[centre + 2], frame.Pixels[centre + 3]);
        // Red, green and blue get some slack because video compression and colour conversion are
        // not exact; alpha must be exactly 255.
        Assert.True(r > 230 && g < 30 && b < 30 && a == 255, $"expected red, got rgba({r}, {g}, {b}, {a})");
    }

    /// <summary>A picture is never shown larger than the window, so libVLC scales a larger one down as it converts it.</summary>
    [Theory]
    [InlineData(VlcVideoFixture.Clip, 160, 160, 120)]
    [InlineData(VlcVideoFixture.Clip, 200, 200, 150)]
    [InlineData(VlcVideoFixture.Clip, 1000, 320, 240)] // never scaled up
    [InlineData(VlcVideoFixture.Red, 40, 40, 40)]
    public void Pictures_come_no_larger_than_the_longest_side_they_can_be_shown_at(string name, int largestSide, int width, int height)
    {
        // The limit is fixed when a rig is built, so this test needs its own; the class's rig has
        // 0, the video's own size.
        using var rig = new PlayerRig(fixture, largestSide);
        rig.OpenReady(fixture.Server.Url(name));
        rig.Player.Play();
        rig.RunUntil(() => rig.Player.Frame is not null, "a first picture");

        var frame = rig.Player.Frame!;
        // The shape is kept: a longest side of 200 scales 320 x 240 by 0.625, to 200 x 150.
        Assert.Equal((width, height), (frame.Width, frame.Height));
        // Scaled, not cropped or smeared: the picture still has the clip's colours across it.
        var centre = (height / 2 * width + width / 2) * 4;
        // The red clip is one colour, so its middle pixel is enough. The test card is judged by
        // more than 50 different red values, which a blank or smeared picture would not have.
        if (name == VlcVideoFixture.Red) Assert.True(frame.Pixels[centre] > 230 && frame.Pixels[centre + 1] < 30, "the red clip is not red in the middle");
        else Assert.True(frame.Pixels.Where((_, i) => i % 4 == 0).Distinct().Count() > 50, "the test card lost its colours");
    }

    [Fact]
    public void Pause_stops_the_time_and_play_resumes_from_there()
    {
        _rig.OpenReady(fixture.Server.Url(VlcVideoFixture.Clip));
        Player.Play();
        _rig.RunUntil(() => Player.CurrentTimeMs >= 600, "600 ms of playback");

        Player.Pause();
        // Gives reports and pictures already under way time to arrive, since the readings taken
        // next must then stay exactly the same for 500 ms.
        _rig.RunFor(200);
        var pausedAt = Player.CurrentTimeMs;
        var frames = FramesDecoded;
        _rig.RunFor(500);

        Assert.False(Player.IsPlaying);
        Assert.True(Player.Control!.CanPlay);
        Assert.Equal(pausedAt, Player.CurrentTimeMs);
        Assert.Equal(frames, FramesDecoded);
        Assert.InRange(pausedAt, 500, 1200);

        Player.Play();
        _rig.RunFor(500);
        Assert.True(Player.IsPlaying);
        // 500 ms of frames may move the time by 200 to 900 ms, which leaves room for a slow resume
        // yet shows that it went on from the pause and did not start over.
        Assert.InRange(Player.CurrentTimeMs, pausedAt + 200, pausedAt + 900);
        // Resuming reports Started again, so two calls to Play make two events.
        Assert.Equal(2, _rig.Events.Count(e => e.Type == VideoEventType.Started));
    }

    /// <summary>A video paused long enough lets its libVLC player go; the picture stays, and play or a seek carry on from the paused time.</summary>
    [Theory]
    [InlineData(-1L)]
    [InlineData(2600L)]
    [InlineData(300L)]
    public void A_video_paused_for_a_while_lets_its_player_go_and_plays_on_from_its_time(long seekWhileParked)
    {
        var backend = (VlcVideoBackend)Player.Backend!;
        // With no time to wait, the player is let go soon after the pause, and the test need not
        // sit out the usual delay.
        backend.KeepPausedPlayerFor = TimeSpan.Zero;
        _rig.OpenReady(fixture.Server.Url(VlcVideoFixture.Clip));
        Player.Play();
        _rig.RunUntil(() => Player.CurrentTimeMs >= 600, "600 ms of playback");

        Player.Pause();
        _rig.RunUntil(() => backend.IsParked, "the paused player to go");
        var pausedAt = Player.CurrentTimeMs;
        var picture = Player.Frame;
        var frames = FramesDecoded;
        _rig.RunFor(300);

        Assert.Equal(pausedAt, Player.CurrentTimeMs);
        Assert.Equal(frames, FramesDecoded);
        // The very same frame object must remain, not an equal copy or a new decode.
        Assert.Same(picture, Player.Frame);
        Assert.NotNull(picture);
        Assert.True(Player.Control!.CanPlay);
        Assert.False(Player.IsPlaying);
        // The clip is 320 x 240, so a description containing "x240" would still be giving its
        // picture size.
        Assert.DoesNotContain("x240", backend.Describe());

        var from = pausedAt;
        // -1 stands for no seek, so playback has to go on from the paused time; the other values
        // are targets in milliseconds.
        if (seekWhileParked >= 0)
        {
            Player.Control.SeekFast(seekWhileParked);
            _rig.RunUntilEvent(VideoEventType.FinishedSeeking);
            // With no libVLC player to land near a key frame or between pictures, the time must be
            // the target exactly, unlike the 100 ms allowed in a live seek.
            Assert.Equal(seekWhileParked, Player.CurrentTimeMs);
            from = seekWhileParked;
        }

        Player.Play();
        // The kept picture is no proof of playback, so this waits for more than five newly decoded
        // ones.
        _rig.RunUntil(() => FramesDecoded > frames + 5, "pictures again");
        Assert.True(Player.IsPlaying);
        Assert.False(backend.IsParked);
        Assert.InRange(Player.CurrentTimeMs, from, from + 900);
        Assert.Equal(2, _rig.Events.Count(e => e.Type == VideoEventType.Started));
        Assert.DoesNotContain(_rig.Events, e => e.Type is VideoEventType.Error or VideoEventType.FinishedPlaying);
    }

    [Theory]
    [InlineData(true, 2000)]
    [InlineData(true, 500)]
    [InlineData(false, 2600)]
    public void Seek_lands_within_100_ms_of_its_target(bool playing, long target)
    {
        _rig.OpenReady(fixture.Server.Url(VlcVideoFixture.Clip));
        Player.Play();
        // Starting from about 1000 ms makes the target 500 a seek backwards and 2000 and 2600
        // seeks forwards.
        _rig.RunUntil(() => Player.CurrentTimeMs >= 1000, "a second of playback");
        if (!playing) Player.Pause();

        Player.Control!.SeekFast(target);
        _rig.RunUntilEvent(VideoEventType.FinishedSeeking);
        // RunUntil tests its condition before it runs another frame, so this is read on the frame
        // that reported the end of the seek, before playback carries the time far on.
        var landed = Player.CurrentTimeMs;

        Assert.InRange(landed, target - 100, target + 100);
        Assert.Equal(playing, Player.IsPlaying);
        Assert.Contains(_rig.Events, e => e.Type == VideoEventType.StartedSeeking);
    }

    [Fact]
    public void End_finishes_and_a_rewound_clip_plays_again_from_the_start()
    {
        _rig.OpenReady(fixture.Server.Url(VlcVideoFixture.Clip));
        // Leaves about 800 ms of the 4000 ms clip to play before the end.
        Player.Control!.SeekFast(3200);
        Player.Play();
        _rig.RunUntilEvent(VideoEventType.FinishedPlaying);

        Assert.False(Player.IsPlaying);
        Player.Control.Rewind();
        Assert.Equal(0, Player.CurrentTimeMs);
        Assert.True(Player.Control.CanPlay);
        Assert.False(Player.IsPlaying);

        // Without this the Started of the first run would satisfy the wait below at once.
        _rig.Events.Clear();
        Player.Play();
        _rig.RunUntilEvent(VideoEventType.Started);
        var frames = FramesDecoded;
        _rig.RunFor(600);
        Assert.True(FramesDecoded > frames + 5, "the replay shows pictures");
        Assert.InRange(Player.CurrentTimeMs, 300, 1300);
        Assert.DoesNotContain(_rig.Events, e => e.Type == VideoEventType.Error);
    }

    [Fact]
    public void A_stream_that_breaks_off_while_playing_fails_at_the_last_picture_instead_of_finishing()
    {
        // Half of the clip arrives, at about twice its playing rate; then the connection drops and stays down.
        _rig.Player.OpenVideo(fixture.Server.Url("broken/" + VlcVideoFixture.Clip), autoPlay: true);
        _rig.RunUntilEvent(VideoEventType.Error);

        // The error must be the last event so far, with nothing reported after it.
        Assert.Equal((VideoEventType.Error, VideoErrorCode.PlaybackFailed), _rig.Events[^1]);
        Assert.DoesNotContain(_rig.Events, e => e.Type == VideoEventType.FinishedPlaying);
        Assert.False(Player.IsPlaying);
        var reached = Player.CurrentTimeMs;
        // Some of the clip must have played, but at most 3000 of its 4000 ms, as only half of its
        // bytes were sent.
        Assert.InRange(reached, 1, VlcVideoFixture.ClipDurationMs - 1000);
        // Long enough to show a clock that runs on by itself, or a late finish, after the failure.
        _rig.RunFor(1500);
        Assert.Equal(reached, Player.CurrentTimeMs);   // the time stands where the pictures stopped
        Assert.DoesNotContain(_rig.Events, e => e.Type == VideoEventType.FinishedPlaying);
    }

    [Fact]
    public void Looping_clip_plays_on_past_its_end_without_finishing()
    {
        Player.Loop = true;
        _rig.OpenReady(fixture.Server.Url(VlcVideoFixture.Clip));
        Player.Control!.SeekFast(3500);
        Player.Play();
        // Each pass round the loop reports Started, so the second one marks the return to the
        // start.
        _rig.RunUntil(() => _rig.Events.Count(e => e.Type == VideoEventType.Started) == 2, "the second start");
        // The first pass began near 3500 ms, so a time below 2000 can only belong to the next one.
        _rig.RunUntil(() => Player.CurrentTimeMs is > 100 and < 2000, "time from the start again");

        Assert.True(Player.IsPlaying);
        Assert.DoesNotContain(_rig.Events, e => e.Type == VideoEventType.FinishedPlaying);
    }

    /// <summary>
    /// Pairs a name with the error it must give. An address that yields no media is LoadFailed;
    /// text served as video/mp4 does arrive, so it is DecodeFailed.
    /// </summary>
    public static TheoryData<string, VideoErrorCode> Failures => new()
    {
        { "missing.mp4", VideoErrorCode.LoadFailed },
        { "refused", VideoErrorCode.LoadFailed },
        { VlcVideoFixture.NotAVideo, VideoErrorCode.DecodeFailed },
        { "screen://", VideoErrorCode.LoadFailed },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Address_that_cannot_play_reports_why(string name, VideoErrorCode expected)
    {
        var url = name switch
        {
            "refused" => fixture.RefusedUrl,
            "screen://" => name,
            _ => fixture.Server.Url(name),
        };

        Player.OpenVideo(url, autoPlay: true);
        _rig.RunUntilEvent(VideoEventType.Error);

        // Single also fails on a second error, so a failure has to be reported exactly once.
        Assert.Equal((VideoEventType.Error, expected), _rig.Events.Single(e => e.Type == VideoEventType.Error));
        Assert.DoesNotContain(_rig.Events, e => e.Type is VideoEventType.ReadyToPlay or VideoEventType.Started);
        Assert.False(Player.IsPlaying);
        Assert.False(Player.Control!.CanPlay);
        Assert.Equal(url, Player.VideoPath);
    }

    [Theory]
    [InlineData("to-file")]
    [InlineData("to-screen")]
    [InlineData("hop-6")] // one redirect more than allowed
    public void Redirect_the_video_rule_refuses_fails_to_load_and_opens_nothing_else(string name)
    {
        Player.OpenVideo(fixture.Server.Url(name), autoPlay: true);
        _rig.RunUntilEvent(VideoEventType.Error);

        Assert.Equal((VideoEventType.Error, VideoErrorCode.LoadFailed), _rig.Events.Single(e => e.Type == VideoEventType.Error));
        Assert.DoesNotContain(_rig.Events, e => e.Type is VideoEventType.ReadyToPlay or VideoEventType.FirstFrameReady or VideoEventType.Started);
        // A picture here would mean that the redirect's target had been opened and shown.
        Assert.Null(Player.Frame);
    }

    [Fact]
    public void Video_behind_five_redirects_plays_and_seeks()
    {
        // hop-5 leads through hop-4, hop-3, hop-2 and hop-1 to the clip: five redirects, the most
        // that are accepted, as hop-6 is refused.
        _rig.OpenReady(fixture.Server.Url("hop-5"));
        Assert.Equal(VlcVideoFixture.ClipDurationMs, Player.DurationMs, tolerance: 50);

        Player.Seek(2000);
        Player.Play();
        // 200 ms beyond the seek target, so the seek alone cannot meet the condition; playback has
        // to move the time as well.
        _rig.RunUntil(() => Player.Frame is not null && Player.CurrentTimeMs >= 2200, "playback after the seek");
    }

    [Fact]
    public void Time_of_a_stream_without_audio_advances_with_playback()
    {
        _rig.OpenReady(fixture.ServiceMediaUrl(VlcVideoFixture.Silent));
        Player.Play();
        _rig.RunUntilEvent(VideoEventType.FirstFrameReady);

        _rig.RunFor(1500);
        var time = Player.CurrentTimeMs;

        // The player's clock follows libVLC's reports, not only its own interpolation.
        Assert.InRange(time, 1000, VlcVideoFixture.SilentDurationMs);
        _rig.RunUntilEvent(VideoEventType.FinishedPlaying);
        Assert.Equal(VlcVideoFixture.SilentDurationMs, Player.CurrentTimeMs, tolerance: 100);
    }

    [Fact]
    public void Closing_and_opening_at_once_again_and_again_ends_with_the_last_video_playing()
    {
        for (var i = 0; i < 5; i++)
        {
            // Red, clip, red, clip, red, each closed after a single frame, so that closing can
            // overtake an opening still under way.
            Player.OpenVideo(fixture.Server.Url(i % 2 == 0 ? VlcVideoFixture.Red : VlcVideoFixture.Clip), autoPlay: true);
            _rig.Engine.RunFrame();
            Player.CloseVideo();
        }

        // From here on, an error or finish left over from one of the closed videos would be
        // recorded and fail the test.
        _rig.Events.Clear();
        Player.OpenVideo(fixture.Server.Url(VlcVideoFixture.Clip), autoPlay: true);
        _rig.RunUntil(() => Player.Frame is not null && Player.CurrentTimeMs >= 300, "the last video to play");

        Assert.Equal(VlcVideoFixture.ClipDurationMs, Player.DurationMs, tolerance: 50);
        // The red clip is 64 wide, so 320 shows that the picture belongs to the last video opened.
        Assert.Equal(320, Player.Frame!.Width);
        Assert.DoesNotContain(_rig.Events, e => e.Type is VideoEventType.Error or VideoEventType.FinishedPlaying);
    }

    [Fact]
    public void Closing_is_told_while_the_time_is_readable_and_nothing_of_the_closed_video_follows()
    {
        _rig.OpenReady(fixture.Server.Url(VlcVideoFixture.Clip));
        Player.Play();
        _rig.RunUntil(() => Player.CurrentTimeMs >= 500, "half a second of playback");
        var atClose = (Time: 0L, Duration: 0L);
        // The values are taken inside the handler because both read 0 once CloseVideo has
        // returned.
        Player.Events += (p, type, _) => { if (type == VideoEventType.Closing) atClose = (p.CurrentTimeMs, p.DurationMs); };

        Player.CloseVideo();
        // Closing is raised within CloseVideo, so it is already counted; the 300 ms that follow
        // must add nothing.
        var eventsAfterClose = _rig.Events.Count;
        _rig.RunFor(300);

        Assert.InRange(atClose.Time, 400, 1500);
        Assert.Equal(VlcVideoFixture.ClipDurationMs, atClose.Duration, tolerance: 50);
        Assert.Equal(VideoEventType.Closing, _rig.Events[^1].Type);
        Assert.Equal(eventsAfterClose, _rig.Events.Count);
        Assert.Null(Player.Frame);
        Assert.Equal((0L, 0L), (Player.CurrentTimeMs, Player.DurationMs));
        Assert.NotNull(Player.Control);

        // The same player opens the next video as if it were new.
        _rig.Events.Clear();
        // The list was cleared first, or the ReadyToPlay of the first opening would end this wait
        // before the new video is ready.
        _rig.OpenReady(fixture.Server.Url(VlcVideoFixture.Clip));
        Assert.Equal(0, Player.CurrentTimeMs);
    }
}
