using LibVLCSharp.Shared;
using Orvo.Platform.Core;
using Orvo.Platform.Video;

namespace Orvo.Desktop.Video;

/// <summary>
/// The desktop's video backends: one libVLC instance for the program (loading its plugins takes a
/// while), one libVLC player per open video. Register <see cref="Create"/> as the platform's
/// video backend factory.
/// </summary>
public sealed class VlcVideoBackends : IDisposable
{
    /// <summary>The plugins that an MP4 video from the web plays with here: its reading, demuxing, decoding, conversion and output.</summary>
    private static readonly string[] PlayingPlugins =
    [
        "access/libimem_plugin.so", "access/libaccess_imem_plugin.so", "stream_filter/libprefetch_plugin.so",
        "demux/libmp4_plugin.so", "codec/libavcodec_plugin.so", "codec/libfaad_plugin.so",
        "video_chroma/libswscale_plugin.so", "video_output/libvmem_plugin.so", "text_renderer/libtdummy_plugin.so",
        "audio_filter/libscaletempo_plugin.so", "audio_filter/libsamplerate_plugin.so", "audio_mixer/libfloat_mixer_plugin.so",
    ];

    private readonly LibVLC _vlc;
    private readonly PlaybackRetirements _retirements = new();

    /// <param name="audioOutput">libVLC's audio output module ("pulse", "alsa"); "adummy" plays no sound,
    /// which is what headless runs need; nothing takes the one <see cref="AudioOutputs.Choose"/> finds.</param>
    /// <param name="messages">Where libVLC's own messages go (the log at debug level); none: nowhere. They
    /// never reach the terminal.</param>
    public VlcVideoBackends(string? audioOutput = "adummy", Action<string>? messages = null)
    {
        VlcNativeLibrary.EnsureLoaded();
        AudioOutput = audioOutput ?? AudioOutputs.Choose();
        var options = new List<string>
        {
            "--quiet",
            "--no-video-title-show", "--no-osd", "--no-spu", "--no-stats", "--no-sub-autodetect-file",
            // Nothing is written on our pictures; the font renderer would read the system's fonts (4 ms) at each
            // output libVLC tries before the first picture.
            "--text-renderer=tdummy",
            // Software decoding: pictures come back to memory anyway, and probing GPUs delays the first one.
            "--avcodec-hw=none",
            // One decoding thread plays 1080p at a tenth of a core; each more holds pictures of its own (~6 MB at
            // 720p) and costs CPU in handovers.
            "--avcodec-threads=1",
            // Pictures come scaled to the window and are filtered again when drawn: fast bilinear costs a third less than bicubic.
            "--swscale-mode=0",
            // libVLC reads a web video ahead into a buffer of its own, at least as large as one read: 16 MB of each
            // by default, held while the video is open. 2 MB are seconds of an HD stream; its caching comes on top.
            "--prefetch-buffer-size=2048", "--prefetch-read-size=65536",
            // No scripts that rewrite addresses or fetch other ones; we play the address we were given.
            "--no-lua",
            $"--aout={AudioOutput}",
        };
        _vlc = new LibVLC(options.ToArray());
        // A log handler takes libVLC's messages away from standard error, also when nobody listens.
        _vlc.Log += (_, e) =>
        {
            // libVLC's own debug level is hundreds of lines per video; its notices, warnings and errors are kept.
            if (messages is null || e.Level == LibVLCSharp.Shared.LogLevel.Debug) return;
            messages($"libVLC {e.Level.ToString().ToLowerInvariant()} {e.Module}: {e.Message}");
        };
    }

    public string Version => _vlc.Version;

    /// <summary>
    /// Makes and lets go one player, reading nothing, so that the first video's player is made in a warm process
    /// (the code that drives libVLC compiled, the audio output loaded), and loads the plugins a video plays with
    /// (the H.264 decoder alone brings in some fifty libraries, 20-40 ms): called off the main thread at start.
    /// </summary>
    public void WarmUp()
    {
        VlcNativeLibrary.LoadPlugins(PlayingPlugins);
        var playback = VlcPlayback.Create(_vlc, "http://127.0.0.1:9/", startPaused: true, 0, static () => { }, static () => 0);
        playback?.Retire().Wait();
    }

    /// <summary>The audio output module libVLC plays through.</summary>
    public string AudioOutput { get; }

    /// <summary>A player's backend; its pictures come at the video's own size.</summary>
    public IVideoBackend Create(MainThreadQueue mainThread) => Create(mainThread, static () => 0);

    /// <summary>A player's backend whose pictures are no larger than <paramref name="largestSide"/> tells (asked
    /// on libVLC's thread at each video's start): a picture is never shown larger than the window.</summary>
    public IVideoBackend Create(MainThreadQueue mainThread, Func<int> largestSide) => new VlcVideoBackend(_vlc, mainThread, _retirements, largestSide);

    /// <summary>After every backend made here was disposed; players still stopping are waited for first.</summary>
    public void Dispose()
    {
        _retirements.WaitAll(TimeSpan.FromSeconds(5));
        _vlc.Dispose();
    }
}
