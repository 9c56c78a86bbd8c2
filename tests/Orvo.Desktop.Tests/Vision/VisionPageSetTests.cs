/*
 * Drives a vision locator, a desk tracker and an engine by hand to check recognition while the
 * desk's page set is replaced. The constructor wires the three together and makes a target for
 * each page id when it is first recognised. The test then swaps the pages and feeds still pictures
 * through Show, which submits a picture when one is wanted and runs a frame, over and over, until
 * the locator's counters or a target's status reach the awaited state.
 */
using System.Diagnostics;
using OpenCvSharp;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Pages;
using Orvo.Desktop.Tests.Desk;
using Orvo.Desktop.Vision;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Tracking;

namespace Orvo.Desktop.Tests.Vision;

/// <summary>
/// The vision locator when the desk's pages change while it looks: pictures of the demo's pages go in frame by
/// frame, through the engine's main-thread queue, as the host hands them in.
/// </summary>
public sealed class VisionPageSetTests : IDisposable
{
    /// <summary>
    /// Bounds each wait, not the whole test: Show starts a new stopwatch on every call, so the
    /// test's five waits could take 300 s together.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly MemoryLogSink _sink = new();
    private readonly RecognitionJournal _journal = new();
    private readonly Dictionary<string, ImageTarget> _targets = [];
    private readonly VisionPageLocator _vision;
    private readonly DeskTracker _desk;
    private readonly Engine _engine;
    /// <summary>
    /// Runs on across calls of Show, so picture numbers keep rising when the picture shown changes.
    /// </summary>
    private long _pictures;

    public VisionPageSetTests()
    {
        var log = new DebugLog(_sink);
        _vision = new VisionPageLocator(null, log);
        _desk = new DeskTracker([Page(0), Page(1)], new VirtualCamera { Aspect = 4f / 3 }, locator: _vision);
        _engine = new Engine(new FixedStepClock(0.04), new PlatformServices { Log = log, Tracker = _desk });
        _engine.AddStage(FrameStage.Input, _desk);
        _desk.Locator.Start(_engine.MainThread);
        _desk.AddListener(_journal);
        _desk.Initialize();
        _desk.StartRecognition();
        _journal.OnResult = result =>
        {
            // A page recognised again keeps its first target, so a status handler registered on it
            // goes on hearing about that page.
            if (!_targets.TryGetValue(result.UniqueTargetId, out var target))
                _targets[result.UniqueTargetId] = target = new Node(result.UniqueTargetId).AddComponent(new ImageTarget());
            _desk.EnableTracking(result, target.Node);
        };
    }

    [Fact]
    public void A_new_page_set_is_learnt_while_the_old_one_answers_the_page_that_stays_stays_tracked_and_the_new_page_is_found()
    {
        using var pageOne = VisionFixtures.PictureOf(0, VisionFixtures.Upright(320, 240, 400));
        using var pageTwo = VisionFixtures.PictureOf(1, VisionFixtures.Upright(320, 240, 400));
        using var pageThree = VisionFixtures.PictureOf(2, VisionFixtures.Upright(320, 240, 400));
        Show(pageOne, () => _targets.TryGetValue("page-1", out var t) && t.Status == TrackingStatus.Tracked, "page 1 tracked");
        var changes = new StatusJournal();
        _targets["page-1"].RegisterStatusHandler(changes);

        _desk.UsePages([_desk.Pages[0], Page(2)]);
        // No frame has run since the swap, so this catches the old database still in use.
        Assert.Equal(1, _vision.Revision);
        Show(pageOne, () => _vision.Revision == 2, "the new database in use");
        // Counted only once revision 2 is in use, so the five further results come after the
        // change.
        var results = _vision.ResultCount;
        Show(pageOne, () => _vision.ResultCount >= results + 5, "five results of the new database");

        // One entry means the swap brought no lapse: tracked, lost and tracked again would make
        // three.
        Assert.Equal([TrackingStatus.Tracked], changes.Statuses);
        Assert.True(_sink.Contains("Vision: the pages changed; making a new target database of 2 page images"), Log());

        // The page that left is not found any more; the new one is.
        results = _vision.ResultCount;
        // Absence proves something only after the locator has looked, hence ten results first.
        // Page 2 was not shown earlier, so the whole journal must be free of it.
        Show(pageTwo, () => _vision.ResultCount >= results + 10, "ten results on page 2");
        Assert.DoesNotContain(_journal.Results, r => r.UniqueTargetId == "page-2");
        Show(pageThree, () => _targets.TryGetValue("page-3", out var t) && t.Status == TrackingStatus.Tracked, "page 3 tracked");
    }

    public void Dispose() => _vision.Dispose();

    /// <summary>Demo page <paramref name="index"/> as an A4-wide page of the desk, its print as a file to recognise.</summary>
    private static DeskPage Page(int index)
    {
        var (id, width, height, _) = VisionFixtures.Pages[index];
        var file = File.ReadAllBytes(Path.Combine(VisionFixtures.RepositoryRoot(), "demo", "media", "pages", $"{id}.png"));
        // The height follows the print's own proportions: 1000 x 1414 pixels would give 0.21 x
        // 1.414, about 0.297 m.
        return new DeskPage(id, id, 0.21f, 0.21f * height / width, $"{{\"MarkerGuid\":\"{id}\"}}", imageFile: file);
    }

    /// <summary>Frames with <paramref name="picture"/> in the camera, handed in whenever the locator wants one, until <paramref name="done"/>.</summary>
    private void Show(Mat picture, Func<bool> done, string what)
    {
        var bound = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(bound.Elapsed < Patience, $"not {what} within {Patience.TotalSeconds} s:\n{Log()}");
            // The same picture goes in many times and belongs to the test, so each submission gets
            // its own clone.
            if (_vision.WantsPicture)
                _vision.Submit(new CameraPicture(picture.Clone(), CameraShot.Of(_desk.PhoneCamera), _engine.Time.Time, _pictures++));
            _engine.RunFrame();
            Thread.Sleep(2);
        }
    }

    private string Log() => string.Join("\n", _sink.Entries.Select(e => e.Message));
}
