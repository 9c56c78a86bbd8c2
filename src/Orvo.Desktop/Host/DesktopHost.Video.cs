using Orvo.Desktop.Video;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Video;

namespace Orvo.Desktop.Host;

/// <summary>The phone's system language and its video player: libVLC, one instance for the program.</summary>
public sealed partial class DesktopHost
{
    private VlcVideoBackends? _video;

    /// <summary>The language named on the command line, else the one of this machine's locale.</summary>
    private SystemLanguageSource CreateLanguage() =>
        SystemLanguageLocale.TryParseName(_options.Language, out var language)
            ? new SystemLanguageSource(language)
            : SystemLanguageSource.FromEnvironment();

    /// <summary>
    /// libVLC for every video player, loaded when the first player is made (loading it and its plugins is
    /// slow, and a run without videos never needs it). Scripted runs (tests, screenshots) play no sound;
    /// otherwise libVLC plays through an audio output the machine has, or none. libVLC's own messages go to
    /// the log at debug level, never straight to the terminal. Without libVLC the players say so in the log
    /// and play nothing.
    /// </summary>
    private Func<MainThreadQueue, IVideoBackend> CreateVideoBackends(bool scripted)
    {
        string? failure = null;
        return mainThread =>
        {
            if (_video is null && failure is null)
            {
                try
                {
                    _video = new VlcVideoBackends(scripted ? AudioOutputs.None : null, message => Log.Debug(message));
                    Log.Info($"Video: libVLC {_video.Version}, audio output {_video.AudioOutput}");
                }
                catch (Exception e)
                {
                    failure = e.Message;
                    Log.Error("Videos cannot play: libVLC did not load (Debian: apt-get install libvlc5 vlc-plugin-base). " + failure);
                }
            }

            return _video?.Create(mainThread) ?? throw new InvalidOperationException("libVLC is not available: " + failure);
        };
    }

    /// <summary>The players go first (they hold libVLC players), then libVLC itself.</summary>
    private void DisposeVideo()
    {
        foreach (var scene in Engine.Scenes.ToArray()) scene.DestroyImmediate();
        _video?.Dispose();
        _video = null;
    }
}
