using LibVLCSharp.Shared;
using Orvo.Platform.Core;
using Orvo.Platform.Video;

namespace Orvo.Desktop.Video;

/// <summary>
/// The desktop's video backends: one libVLC instance for the program (loading its plugins takes a
/// while), one libVLC player per video player. Register <see cref="Create"/> as the platform's
/// video backend factory.
/// </summary>
public sealed class VlcVideoBackends : IDisposable
{
    private readonly LibVLC _vlc;

    /// <param name="audioOutput">libVLC's audio output module ("pulse", "alsa"); "adummy" plays no sound,
    /// which is what headless runs need; nothing lets libVLC choose.</param>
    public VlcVideoBackends(string? audioOutput = "adummy")
    {
        VlcNativeLibrary.EnsureLoaded();
        var options = new List<string>
        {
            "--quiet",
            "--no-video-title-show", "--no-osd", "--no-spu", "--no-stats", "--no-sub-autodetect-file",
            // Software decoding: pictures come back to memory anyway, and probing GPUs delays the first one.
            "--avcodec-hw=none",
            // Two decoding threads keep up with 1080p; more cost memory (each holds pictures) and CPU in handovers.
            "--avcodec-threads=2",
            // No scripts that rewrite addresses or fetch other ones; we play the address we were given.
            "--no-lua",
        };
        if (audioOutput is not null) options.Add($"--aout={audioOutput}");
        _vlc = new LibVLC(options.ToArray());
    }

    public string Version => _vlc.Version;

    public IVideoBackend Create(MainThreadQueue mainThread) => new VlcVideoBackend(_vlc, mainThread);

    /// <summary>After every backend made here was disposed.</summary>
    public void Dispose() => _vlc.Dispose();
}
