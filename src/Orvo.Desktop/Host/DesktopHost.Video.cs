using Orvo.Desktop.Video;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Video;

namespace Orvo.Desktop.Host;

/// <summary>The phone's system language and its video player: libVLC, one instance for the program.</summary>
public sealed partial class DesktopHost
{
    private Task<VlcVideoBackends?>? _videoLoading;
    private string? _videoAudioOutput;
    private string? _videoFailure;

    /// <summary>The language named on the command line, else the one of this machine's locale.</summary>
    private SystemLanguageSource CreateLanguage() =>
        SystemLanguageLocale.TryParseName(_options.Language, out var language)
            ? new SystemLanguageSource(language)
            : SystemLanguageSource.FromEnvironment();

    /// <summary>
    /// libVLC for every video player. Loading it and its plugins takes a tenth of a second or more, so it
    /// is loaded on a worker thread as soon as the window is open (<see cref="StartLoadingVideo"/>); the
    /// first player waits for it only if it comes sooner. Scripted runs (tests, screenshots) play no sound;
    /// otherwise libVLC plays through an audio output the machine has, or none. libVLC's own messages go to
    /// the log at debug level, never straight to the terminal. Without libVLC the players say so in the log
    /// and play nothing. Pictures come no larger than the window's longer side: never shown larger, and the
    /// smaller, the less there is to convert, copy and upload.
    /// </summary>
    private Func<MainThreadQueue, IVideoBackend> CreateVideoBackends(bool scripted)
    {
        _videoAudioOutput = scripted ? AudioOutputs.None : null;
        return mainThread =>
        {
            StartLoadingVideo();
            // A picture is never shown larger than the window, so none is decoded larger.
            return _videoLoading!.Result?.Create(mainThread, () => Math.Max(Screen.Width, Screen.Height)) ?? throw new InvalidOperationException("libVLC is not available: " + _videoFailure);
        };
    }

    private void StartLoadingVideo() => _videoLoading ??= Task.Run(() =>
    {
        try
        {
            var video = new VlcVideoBackends(_videoAudioOutput, message => Log.Debug(message));
            video.WarmUp();
            Log.Info($"Video: libVLC {video.Version}, audio output {video.AudioOutput}");
            return video;
        }
        catch (Exception e)
        {
            _videoFailure = e.Message;
            Log.Error("Videos cannot play: libVLC did not load (Debian: apt-get install libvlc5 vlc-plugin-base). " + e.Message);
            return (VlcVideoBackends?)null;
        }
    });

    /// <summary>
    /// The players go first (they hold libVLC players), then libVLC itself. An app that ends goes to the background
    /// first, as a phone's does before it is ended: the plays stop and what waits for upload is saved, while every
    /// component is still there.
    /// </summary>
    private void DisposeVideo()
    {
        Engine.SetApplicationPaused(true);
        foreach (var scene in Engine.Scenes.ToArray()) scene.DestroyImmediate();
        _videoLoading?.Result?.Dispose();
        _videoLoading = null;
    }
}
