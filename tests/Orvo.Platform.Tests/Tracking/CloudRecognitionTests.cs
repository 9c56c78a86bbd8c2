/*
 * Checks how the CloudRecognition component passes events from the tracker's recogniser on to
 * registered handlers. The test engine supplies a ScriptedTracker, which the tests drive by hand:
 * they start and stop it or push results and errors. TrackingJournal handlers write down what they
 * hear as text lines, and the tests compare those lines. Started gives most tests a node whose
 * recognition has already run its first frame.
 */
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Tests.Core;
using Orvo.Platform.Tracking;

namespace Orvo.Platform.Tests.Tracking;

public class CloudRecognitionTests
{
    private readonly TestEngine _t = new();
    private readonly ScriptedTracker _tracker;

    public CloudRecognitionTests() => _tracker = (ScriptedTracker)_t.Engine.Services.Tracker;

    /// <summary>A component that registers its journal with the cloud recognition of its node when it starts.</summary>
    private sealed class Listener : Component
    {
        public TrackingJournal Journal { get; } = new();

        /// <summary>
        /// The sibling is looked up in Start rather than on construction, so that it is found even
        /// when it is added to the node after this listener.
        /// </summary>
        protected internal override void Start() => Node.GetComponent<CloudRecognition>()!.RegisterEventHandler(Journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Starting_initialises_once_and_starts_scanning_whichever_component_starts_first(bool recognitionFirst)
    {
        var node = _t.AddNode("Camera");
        Listener listener;
        if (recognitionFirst)
        {
            node.AddComponent<CloudRecognition>();
            listener = node.AddComponent<Listener>();
        }
        else
        {
            listener = node.AddComponent<Listener>();
            node.AddComponent<CloudRecognition>();
        }

        _t.RunFrames(2);

        // A listener that starts after the recognition has missed the initialisation itself, so it
        // must be told on registering.
        Assert.Equal("h: initialized", listener.Journal.Lines[0]);
        Assert.True(_tracker.IsScanning);
        // Only a listener that registered first is sure to hear everything live; its exact list
        // shows that initialisation and the start of scanning are each reported once.
        if (!recognitionFirst) Assert.Equal(["h: initialized", "h: scanning True"], listener.Journal.Lines);
    }

    [Fact]
    public void Start_and_stop_report_scanning_only_when_it_changes()
    {
        var (recognition, journal) = Started();
        // Drops the startup lines, so that the journal holds only what the calls below cause.
        journal.Lines.Clear();

        _tracker.StopRecognition();
        _tracker.StopRecognition();
        _tracker.StartRecognition();
        _tracker.StartRecognition();
        _tracker.StopRecognition();

        // Five calls give three lines, because the second stop and the second start change
        // nothing.
        Assert.Equal(["h: scanning False", "h: scanning True", "h: scanning False"], journal.Lines);
        Assert.Same(_tracker, recognition.Recognizer);
    }

    [Fact]
    public void Search_results_reach_the_handlers_only_while_scanning()
    {
        var (_, journal) = Started();
        journal.Lines.Clear();

        Assert.True(_tracker.PushSearchResult("p1", "{\"MarkerGuid\":\"g\"}"));
        _tracker.StopRecognition();
        // The return value tells whether the result was delivered. While stopped, p2 is dropped,
        // yet the update error that follows still gets through.
        Assert.False(_tracker.PushSearchResult("p2", "{}"));
        _tracker.PushUpdateError(CloudUpdateError.NoNetworkConnection);

        Assert.Equal(["h: result p1", "h: scanning False", "h: update error NoNetworkConnection"], journal.Lines);
    }

    [Fact]
    public void A_failed_initialisation_is_reported_also_to_handlers_that_register_later_and_nothing_scans()
    {
        // This must be set before Started, whose frame runs the initialisation.
        _tracker.InitializationFailure = CloudInitError.NoNetworkConnection;
        var (recognition, journal) = Started();
        var late = new TrackingJournal("late");

        // No frame runs after this, so the late handler has to be told of the failure during
        // registration.
        recognition.RegisterEventHandler(late);
        _tracker.StartRecognition();

        Assert.Equal(["h: init error NoNetworkConnection"], journal.Lines);
        Assert.Equal(["late: init error NoNetworkConnection"], late.Lines);
        Assert.False(_tracker.IsScanning);
    }

    [Fact]
    public void Restarting_recognition_from_the_scanning_report_releases_tracked_pages_like_the_app_does()
    {
        var (recognition, journal) = Started();
        var target = _t.AddNode("Target", recognition.Node).AddComponent<ImageTarget>();
        _tracker.EnableTracking(new SearchResult(SearchResultKind.Cloud, "p1", "{}"), target.Node);
        _tracker.PushStatus("p1", TrackingStatus.Tracked);
        // The callback runs inside StartRecognition, so tracked targets are cleared while scanning
        // is still being reported; the tracker has to bear this re-entry.
        journal.OnScanning = scanning => { if (scanning) _tracker.ClearTrackedTargets(); };

        // Found: the app stops recognition. Lost: it starts it again, which releases the page.
        _tracker.StopRecognition();
        // A Limited status does not release the page; that happens only through the clearing that
        // the restart triggers.
        _tracker.PushStatus("p1", TrackingStatus.Limited);
        _tracker.StartRecognition();

        Assert.Empty(_tracker.TrackedTargets);
        Assert.Equal(TrackingStatus.NotTracked, target.Status);
        Assert.False(target.Node.IsDestroyed);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_does_not_keep_the_others_from_hearing()
    {
        var (recognition, journal) = Started();
        // The throwing handler sits between two good ones, so the line in "after" proves that the
        // round went on past the exception.
        recognition.RegisterEventHandler(new Thrower());
        var after = new TrackingJournal("after");
        recognition.RegisterEventHandler(after);

        _tracker.PushSearchResult("p1", "{}");

        Assert.Equal("after: result p1", after.Lines[^1]);
        Assert.Equal("h: result p1", journal.Lines[^1]);
        Assert.Contains(_t.LogLines.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("no results here"));
    }

    [Fact]
    public void Without_a_recogniser_the_component_stays_inert_and_says_so()
    {
        var log = new MemoryLogSink();
        // The shared test engine always has a recogniser, so this test builds an engine of its own
        // around a tracker without one.
        var engine = new Engine(new FixedStepClock(0.1), new PlatformServices { Log = new DebugLog(log), Tracker = new NoRecognitionTracker() });
        var node = new Node("Camera");
        var recognition = node.AddComponent<CloudRecognition>();
        engine.LoadScene(node);
        var journal = new TrackingJournal();

        recognition.RegisterEventHandler(journal);
        engine.RunFrame();

        Assert.Empty(journal.Lines);
        Assert.Null(recognition.Recognizer);
        Assert.True(log.Contains("no cloud recognition"));
    }

    /// <summary>
    /// Adds recognition first and the listener second, then runs one frame so that both have
    /// started. The journal already holds startup lines on return, so tests that compare whole
    /// lists clear it first.
    /// </summary>
    private (CloudRecognition Recognition, TrackingJournal Journal) Started()
    {
        var node = _t.AddNode("Camera");
        var recognition = node.AddComponent<CloudRecognition>();
        var listener = node.AddComponent<Listener>();
        _t.RunFrames(1);
        return (recognition, listener.Journal);
    }

    /// <summary>
    /// Throws for search results only, so registering it and starting up pass without an error.
    /// </summary>
    private sealed class Thrower : ICloudRecognitionHandler
    {
        public void OnRecognitionInitialized(ICloudRecognizer recognizer) { }
        public void OnRecognitionInitError(CloudInitError initError) { }
        public void OnRecognitionUpdateError(CloudUpdateError updateError) { }
        public void OnScanningChanged(bool scanning) { }
        public void OnSearchResult(SearchResult searchResult) => throw new InvalidOperationException("no results here");
    }

    private sealed class NoRecognitionTracker : IArTracker
    {
        public ICameraDevice Camera { get; } = new SimulatedCameraDevice();
        public ICloudRecognizer? CloudRecognizer => null;
    }
}
