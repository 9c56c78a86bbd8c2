/*
 * Runs the desk inside a real engine with a fixed 0.1 s clock. The desk serves both as the tracker
 * service that components reach and as an input stage, which steps it in each frame. Its results
 * go through the CloudRecognition component to TrackEveryResult, which makes an image target and
 * hands the node back to the recognizer for tracking.
 */
using Orvo.Desktop.Desk;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Tracking;
using static Orvo.Desktop.Tests.Desk.DeskFixtures;

namespace Orvo.Desktop.Tests.Desk;

/// <summary>The desk as the app meets it: through the engine, its cloud-recognition component and image targets.</summary>
public class DeskTrackerEngineTests
{
    /// <summary>The least an app does with a result: an image target per page, tracked on it.</summary>
    private sealed class TrackEveryResult : Component, ICloudRecognitionHandler
    {
        public List<string> Lines { get; } = [];

        /// <summary>
        /// Registers with the component on the same node, so CloudRecognition must have been added
        /// to that node before Start runs.
        /// </summary>
        protected override void Start() => Node.GetComponent<CloudRecognition>()!.RegisterEventHandler(this);

        public void OnRecognitionInitialized(ICloudRecognizer recognizer) => Lines.Add("initialized");

        public void OnRecognitionInitError(CloudInitError initError) => Lines.Add($"init error {initError}");

        public void OnRecognitionUpdateError(CloudUpdateError updateError) => Lines.Add($"update error {updateError}");

        public void OnScanningChanged(bool scanning) => Lines.Add($"scanning {scanning}");

        public void OnSearchResult(SearchResult searchResult)
        {
            Lines.Add($"result {searchResult.UniqueTargetId} at {Time.Time:0.00}");
            // Reuses the node of a page seen before, so a repeated result would not leave two
            // targets with one name.
            var node = Node.Find(searchResult.UniqueTargetId) ?? new Node(searchResult.UniqueTargetId);
            node.SetParent(Node);
            node.GetOrAddComponent<ImageTarget>();
            Engine.Services.Tracker.CloudRecognizer!.EnableTracking(searchResult, node);
        }
    }

    [Fact]
    public void Pointing_the_camera_at_a_page_gets_it_recognised_tracked_and_posed_within_the_frame_loop()
    {
        // Centred on page-2. The picture's left edge is at about x = 0.104, so barely a millimetre
        // of page-1 shows, far below the recognition limit.
        var camera = Above(0.25f, 0, 0.45f);
        var pages = new[] { A4("page-1"), A4("page-2", x: 0.25f, yaw: 3) };
        var desk = new DeskTracker(pages, camera, new DeskOptions { RecognitionDelaySeconds = 0.4 });
        var engine = new Engine(new FixedStepClock(0.1), new PlatformServices { Log = new DebugLog(new MemoryLogSink()), Tracker = desk });
        engine.AddStage(FrameStage.Input, desk);
        var root = engine.LoadScene(new Node("Camera"));
        root.AddComponent<CloudRecognition>();
        var handler = root.AddComponent<TrackEveryResult>();

        for (var i = 0; i < 10; i++) engine.RunFrame();

        var target = root.Find("page-2")!.GetComponent<ImageTarget>()!;
        // Comparing the whole list also rules out errors, scanning changes and a second result in
        // the ten frames.
        Assert.Equal(["initialized", "result page-2 at 0.50"], handler.Lines);
        Assert.Equal(TrackingStatus.Tracked, target.Status);
        Assert.Equal(pages[1].Position, target.Node.Position);
        Assert.Null(root.Find("page-1"));
    }
}
