/*
 * Checks when the scanning hint appears and what keeps it away, using a scripted tracker in place
 * of a camera. The constructor defines one page, adds recognition before the guidance view and
 * runs a frame, after which the hint nodes can be looked up. Tests then push results, errors or
 * stops into the tracker and count frames against ScanGuidance.DelaySeconds.
 */
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Tracking;

namespace Orvo.App.Tests.Shell;

/// <summary>The newcomer's line over the camera view, while scanning finds no page.</summary>
public sealed class ScanGuidanceTests
{
    private readonly ScriptedTracker _tracker = new();
    private readonly AppTestEngine _app;
    private readonly Node _hint;

    /// <summary>
    /// xUnit creates the class through this public constructor; the private one lets a test build a
    /// second setup with simulator keys.
    /// </summary>
    public ScanGuidanceTests() : this(simulatorKeys: false)
    {
    }

    private ScanGuidanceTests(bool simulatorKeys)
    {
        _tracker.DefinePage("page", new System.Numerics.Vector2(1, 1.4f));
        _app = new AppTestEngine(new PlatformServices { Log = new DebugLog(), Tracker = _tracker, HasSimulatorKeys = simulatorKeys });
        _app.AddNode("CloudRecognition").AddComponent<CloudRecognition>();
        ScanGuidanceView.Build().SetParent(_app.Root);
        _app.RunFrames(1);
        _hint = _app.Engine.FindComponent<ScanGuidance>()!.Hint!;
    }

    /// <summary>
    /// Rounds up, so the frames cover at least the given time.
    /// </summary>
    private static int Frames(float seconds) => (int)Math.Ceiling(seconds / AppTestEngine.FrameSeconds);

    [Fact]
    public void The_line_shows_after_a_while_without_a_page_and_a_found_page_hides_it()
    {
        // The constructor has already run one frame, so this ends one short of the delay. The two
        // frames that follow carry it one past, which leaves room for rounding.
        _app.RunFrames(Frames(ScanGuidance.DelaySeconds) - 2);
        Assert.False(_hint.ActiveSelf);
        _app.RunFrames(2);
        Assert.True(_hint.ActiveSelf);

        _tracker.PushSearchResult("page", "{}");
        _app.RunFrames(1);
        Assert.False(_hint.ActiveSelf);
        // Together with the frame that delivered the result this is again one short of the delay,
        // so the line would be back already if the wait had not started over.
        _app.RunFrames(Frames(ScanGuidance.DelaySeconds) - 2);
        Assert.False(_hint.ActiveSelf);   // a fresh while begins with the result
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_key_hint_shows_on_a_simulated_phone_until_the_first_page_is_found(bool simulatorKeys)
    {
        // A separate instance with its own engine and tracker; the one xUnit made for this test
        // stays unused.
        var guidance = new ScanGuidanceTests(simulatorKeys);
        var keyHint = guidance._app.Engine.FindComponent<ScanGuidance>()!.KeyHint!;
        Assert.Equal(simulatorKeys, keyHint.ActiveSelf);

        guidance._tracker.PushSearchResult("page", "{}");
        // Three delays are long enough for the scanning line to return, which shows that the key
        // hint follows a different rule.
        guidance._app.RunFrames(Frames(ScanGuidance.DelaySeconds * 3));
        Assert.False(keyHint.ActiveSelf);   // not back, however long no page is found after
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nothing_shows_while_recognition_fails_or_has_stopped(bool failing)
    {
        // The error or stop is repeated before each frame for twice the delay, so no undisturbed
        // wait can build up in which the line would be due.
        for (var frame = 0; frame < Frames(ScanGuidance.DelaySeconds * 2); frame++)
        {
            if (failing) _tracker.PushUpdateError(CloudUpdateError.NoNetworkConnection);
            else _tracker.StopRecognition();
            _app.RunFrames(1);
        }

        Assert.False(_hint.ActiveSelf);
    }
}
