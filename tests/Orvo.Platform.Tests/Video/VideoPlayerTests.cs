/*
 * Drives a VideoPlayer through a scripted backend, so loading, video time, pictures and failures
 * happen only when a test asks for them. The constructor loads a scene with the player on a child
 * node and records what its listener hears as text in _heard. A test then calls the player, tells
 * Backend what happened and runs a frame, since queued events reach listeners only there. xUnit
 * makes a new instance of the class for each test, so engine, log and _heard start fresh.
 */
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Video;

namespace Orvo.Platform.Tests.Video;

/// <summary>The player component's own rules, over the scripted backend; events arrive at the next frame.</summary>
public class VideoPlayerTests
{
    private const string Url = "http://127.0.0.1:5000/media/clip.mp4";

    private readonly MemoryLogSink _log = new();
    private readonly Engine _engine;
    private readonly VideoPlayer _player;
    private readonly List<string> _heard = [];

    public VideoPlayerTests()
    {
        // No VideoBackends is given here, and the player still gets a ScriptedVideoBackend, which
        // the cast in Backend relies on.
        _engine = new Engine(new FixedStepClock(1 / 30.0), new PlatformServices { Log = new DebugLog(_log) });
        var root = _engine.LoadScene(new Node("Scene"));
        var node = new Node("Player");
        _player = node.AddComponent<VideoPlayer>();
        node.SetParent(root);
        // A plain event is kept as "Started", one with a code as "Error:LoadFailed". The sender
        // check comes first, so an event with another sender throws before it is added and is
        // missing from _heard.
        _player.Events += (p, type, code) =>
        {
            Assert.Same(_player, p);
            _heard.Add(code == VideoErrorCode.None ? type.ToString() : $"{type}:{code}");
        };
    }

    /// <summary>
    /// Read from the player on each use; a test that needs the backend after destroying the node
    /// must take its own reference beforehand.
    /// </summary>
    private ScriptedVideoBackend Backend => (ScriptedVideoBackend)_player.Backend!;

    private void Frame() => _engine.RunFrame();

    [Fact]
    public void Open_without_auto_play_waits_at_ready_until_play()
    {
        Assert.NotNull(_player.Control);
        Assert.False(_player.Control.CanPlay);
        Assert.Equal("", _player.VideoPath);

        // Control exists before any video is opened, but CanPlay turns true only once loading has
        // finished and a frame has run.
        _player.OpenVideo(Url, autoPlay: false);
        Backend.FinishLoading(durationMs: 8000);
        Frame();

        Assert.Equal(["MetaDataReady", "ReadyToPlay"], _heard);
        Assert.Equal(Url, _player.VideoPath);
        Assert.True(_player.Control.CanPlay);
        Assert.False(_player.Control.IsPlaying);
        Assert.Equal(8000, _player.DurationMs);

        _player.Control.Play();
        Backend.Advance(1500);
        Frame();

        Assert.Equal("Started", _heard[^1]);
        Assert.True(_player.IsPlaying);
        // Exactly 1500: video time comes from Advance alone, and the engine's own step of 1/30 s
        // adds nothing to it.
        Assert.Equal(1500, _player.Control.CurrentTimeMs);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Auto_start_decides_whether_a_plain_open_plays_once_ready(bool autoStart, bool plays)
    {
        _player.AutoStart = autoStart;
        // Without the autoPlay argument the choice falls to AutoStart, so it must be set before
        // the backend reports ready.
        _player.OpenVideo(Url);
        Backend.FinishLoading(8000);
        Frame();

        Assert.Equal(plays, _player.IsPlaying);
        Assert.Equal(plays, _heard.Contains("Started"));
    }

    [Fact]
    public void Close_tells_listeners_first_keeps_the_path_and_drops_what_the_closed_video_still_had_queued()
    {
        _player.OpenVideo(Url, autoPlay: true);
        Backend.FinishLoading(8000);
        Frame();
        Backend.Advance(2000);
        // Starts at -1 so that a Closing event that never came cannot pass for one that read 0.
        // The listener must still see 2000 of 8000 ms, although DurationMs is 0 after the close.
        var atClosing = (Time: -1L, Duration: -1L);
        _player.Events += (p, type, _) => { if (type == VideoEventType.Closing) atClosing = (p.CurrentTimeMs, p.DurationMs); };
        // Queued with no frame run before the close, so it is still waiting when its video goes
        // and must not be delivered afterwards.
        Backend.Raise(VideoEventType.Stalled);

        _player.CloseVideo();
        // Closing what is already closed raises nothing: the count of "Closing" below stays at
        // one.
        _player.CloseVideo();
        Frame();

        Assert.Equal((2000L, 8000L), atClosing);
        Assert.Equal(1, _heard.Count(e => e == "Closing"));
        Assert.DoesNotContain("Stalled", _heard);
        Assert.Equal(Url, _player.VideoPath);
        Assert.False(_player.IsPlaying);
        Assert.False(_player.Control!.CanPlay);
        Assert.Equal(0, _player.DurationMs);
    }

    [Fact]
    public void Opening_another_video_closes_the_one_playing()
    {
        _player.OpenVideo(Url, autoPlay: true);
        Backend.FinishLoading(8000);
        Frame();

        // No CloseVideo in between: opening does it, on the same backend, whose OpenCount goes to
        // 2. The second video never finishes loading here, so "Closing" stays the last event
        // heard.
        _player.OpenVideo("/srv/media/other.mp4", autoPlay: false);
        Frame();

        Assert.Equal("Closing", _heard[^1]);
        Assert.Equal("/srv/media/other.mp4", Backend.OpenedUrl);
        Assert.Equal(2, Backend.OpenCount);
    }

    [Fact]
    public void Play_after_the_end_starts_the_video_again_from_its_beginning()
    {
        _player.OpenVideo(Url, autoPlay: true);
        Backend.FinishLoading(3000);
        Frame();
        Backend.Advance(3000);
        Frame();
        Assert.True(_player.HasEnded);

        // HasEnded is true at 3000 ms, so Play goes back to 0 instead of resuming. Nothing
        // advances the backend afterwards, which is why the time can be compared exactly.
        _player.Play();
        Frame();

        Assert.True(_player.IsPlaying);
        Assert.False(_player.HasEnded);
        Assert.Equal(0, _player.CurrentTimeMs);
    }

    [Fact]
    public void Looping_video_plays_on_at_its_end_and_one_that_does_not_loop_finishes_and_rewinds()
    {
        _player.OpenVideo(Url, autoPlay: true);
        Backend.FinishLoading(3000);
        Frame();

        Backend.Advance(3000);
        Frame();
        Assert.Equal("FinishedPlaying", _heard[^1]);
        Assert.False(_player.IsPlaying);
        Assert.True(_player.HasEnded);
        Assert.Equal(3000, _player.CurrentTimeMs);   // at its end, not back at 0 before anyone asked
        _player.Control!.Rewind();
        Assert.False(_player.HasEnded);
        Assert.Equal(0, _player.CurrentTimeMs);
        Assert.True(_player.Control.CanPlay);

        _player.Loop = true;
        _player.Play();
        Backend.Advance(3000);
        Frame();
        // The second frame gives a late event the chance to show. FinishedPlaying still counts
        // one, from the pass before Loop was set, and the time has wrapped from 3000 to 0.
        Frame();

        Assert.Equal(1, _heard.Count(e => e == "FinishedPlaying"));
        Assert.True(_player.IsPlaying);
        Assert.Equal(0, _player.CurrentTimeMs);
    }

    [Theory]
    [InlineData("")]
    [InlineData("media/clip.mp4")]
    [InlineData("screen://")]
    [InlineData("v4l2:///dev/video0")]
    [InlineData("javascript:alert(1)")]
    public void Address_that_is_not_http_https_or_a_file_fails_to_load_without_reaching_the_backend(string url)
    {
        _player.OpenVideo(url, autoPlay: true);
        // The refusal is known at once but is queued like other events, so nothing is heard until
        // the frame. The path is kept even though the backend was never asked to open it.
        Assert.Empty(_heard);
        Frame();

        Assert.Equal(["Error:LoadFailed"], _heard);
        Assert.Null(Backend.OpenedUrl);
        Assert.Equal(url, _player.VideoPath);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot open"));
    }

    [Fact]
    public void Listener_that_throws_is_logged_and_the_others_still_hear()
    {
        var second = new List<VideoEventType>();
        // Subscribed between the recording listener and the second one. A plain multicast call
        // would stop at this throw, so the second list fills only if the player calls its
        // listeners one by one.
        _player.Events += (_, _, _) => throw new InvalidOperationException("listener broke");
        _player.Events += (_, type, _) => second.Add(type);

        _player.OpenVideo(Url, autoPlay: false);
        Backend.Fail(VideoErrorCode.DecodeFailed);
        Frame();

        Assert.Equal(["Error:DecodeFailed"], _heard);
        Assert.Equal([VideoEventType.Error], second);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("listener broke"));
    }

    [Fact]
    public void Pictures_reach_the_frame_texture_once_per_frame_and_go_with_the_video()
    {
        _player.OpenVideo(Url, autoPlay: true);
        Backend.FinishLoading(8000);
        // 4 wide, 2 high, 4 bytes a pixel: 32 bytes. The texture must show this very array, not a
        // copy.
        var first = new byte[4 * 2 * 4];
        var second = new byte[4 * 2 * 4];
        Backend.PushFrame(4, 2, first);
        Frame();
        var texture = _player.Frame!;
        var version = texture.Version;
        Assert.Same(first, texture.Pixels);
        Assert.Contains("FirstFrameReady", _heard);

        Backend.PushFrame(4, 2, second);
        Frame();
        // A frame without a new picture must leave the texture alone: one push and two frames
        // raise Version by one.
        Frame();
        Assert.Same(texture, _player.Frame);
        Assert.Same(second, texture.Pixels);
        Assert.Equal(version + 1, texture.Version);

        _player.CloseVideo();
        Assert.Null(_player.Frame);
        Assert.True(texture.IsReleased);
    }

    [Fact]
    public void Description_names_the_node_the_state_and_the_path()
    {
        _player.OpenVideo(Url, autoPlay: false);
        Backend.FinishLoading(8000);
        Frame();

        var description = _player.ToString();
        Assert.Contains("Scene/Player", description);
        Assert.Contains("paused", description);
        Assert.Contains(Url, description);
    }

    [Fact]
    public void Destroyed_player_lets_its_backend_go_and_takes_calls_without_effect()
    {
        var backend = Backend;
        _player.OpenVideo(Url, autoPlay: true);

        // Destroyed with a video open: the backend is disposed without a Closing event, and the
        // later Play and CloseVideo must not raise one either.
        _player.Node.Destroy();
        Frame();
        _player.Play();
        _player.CloseVideo();

        Assert.True(backend.IsDisposed);
        Assert.Null(_player.Control);
        Assert.DoesNotContain("Closing", _heard);
    }

    [Fact]
    public void Player_without_a_backend_says_so_once_and_stays_inert()
    {
        var log = new MemoryLogSink();
        // Needs an engine of its own, as the backend factory has to throw. Opening, playing and
        // running a frame must together leave a single log entry for it.
        var engine = new Engine(new FixedStepClock(1 / 30.0), new PlatformServices
        {
            Log = new DebugLog(log),
            VideoBackends = _ => throw new DllNotFoundException("no video library here"),
        });
        var node = new Node("Player");
        var player = node.AddComponent<VideoPlayer>();
        engine.LoadScene(node);

        player.OpenVideo(Url);
        player.Play();
        engine.RunFrame();

        Assert.Null(player.Control);
        Assert.False(player.IsPlaying);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no video library here"));
    }
}
