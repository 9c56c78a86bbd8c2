using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Video;

namespace Orvo.Desktop.Tests.Video;

/// <summary>
/// A headless engine on the real clock with one <see cref="VideoPlayer"/> on libVLC, recording the
/// player's events. Playback runs in real time, so the rig steps frames until a condition holds.
/// </summary>
public sealed class PlayerRig : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <param name="largestSide">The longest side pictures may have (the window's in the app); 0: the video's own size.</param>
    public PlayerRig(VlcVideoFixture fixture, int largestSide = 0)
    {
        Engine = new Engine(new StopwatchClock(), new PlatformServices
        {
            Log = new DebugLog(Log),
            VideoBackends = mainThread => fixture.Backends.Create(mainThread, () => largestSide),
        });
        var node = new Node("Player");
        Player = node.AddComponent<VideoPlayer>(p => p.AutoStart = false);
        Engine.LoadScene(node);
        Player.Events += (_, type, code) => Events.Add((type, code));
    }

    public Engine Engine { get; }

    public VideoPlayer Player { get; }

    public MemoryLogSink Log { get; } = new();

    public List<(VideoEventType Type, VideoErrorCode Code)> Events { get; } = [];

    public bool Saw(VideoEventType type) => Events.Any(e => e.Type == type);

    /// <summary>Runs frames until <paramref name="condition"/> holds, waiting between frames only for the
    /// backend to post; fails after a generous bound.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var start = DateTime.UtcNow;
        while (!condition())
        {
            if (DateTime.UtcNow - start > Bound)
                Assert.Fail($"Gave up waiting for {what}; events: {string.Join(", ", Events)}; player: {Player}");
            SpinWait.SpinUntil(() => Engine.MainThread.Count > 0, 10);
            Engine.RunFrame();
        }
    }

    public void RunUntilEvent(VideoEventType type) => RunUntil(() => Saw(type), type.ToString());

    /// <summary>Runs frames for <paramref name="milliseconds"/> of real time while playback goes on.</summary>
    public void RunFor(int milliseconds)
    {
        var end = DateTime.UtcNow.AddMilliseconds(milliseconds);
        RunUntil(() => DateTime.UtcNow >= end, $"{milliseconds} ms to pass");
    }

    public void OpenReady(string url)
    {
        Player.OpenVideo(url, autoPlay: false);
        RunUntilEvent(VideoEventType.ReadyToPlay);
    }

    public void Dispose() => Engine.Scenes[0].DestroyImmediate();
}
