/*
 * Checks which screen changes ScreenWatcher reports, and to whom. The constructor registers one
 * listener for orientation and one for resolution; both write into the same list, so a test sees
 * the kind, number and order of reports together. Tests change the headless screen, run two frames
 * and compare the list. Watchers belong to an engine, come into being with the first listener and
 * are reached through static methods that take that engine.
 */
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;

namespace Orvo.App.Tests.Shell;

/// <summary>The screen watcher of one headless engine, driven by a screen that turns and resizes.</summary>
public sealed class ScreenWatcherTests : IDisposable
{
    private readonly HeadlessScreen _screen = new(1080, 1920);
    private readonly ShellTestEngine _app;
    private readonly List<string> _heard = [];

    public ScreenWatcherTests()
    {
        _app = new ShellTestEngine(_screen);
        _screen.RequestedOrientation = ScreenOrientation.AutoRotation;
        ScreenWatcher.AddOrientationChangeListener(_app.Engine, () => _heard.Add("orientation"));
        ScreenWatcher.AddResolutionChangeListener(_app.Engine, () => _heard.Add("resolution"));
        // Lets the watcher settle on the starting screen. Several tests compare the whole list
        // without clearing it, so these frames must not report anything.
        _app.RunFrames(2);
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Turning_to_landscape_is_an_orientation_change_only_and_logged_once()
    {
        _screen.RotateDevice(ScreenOrientation.LandscapeLeft);
        _app.RunFrames(2);

        // Turning swaps width and height, yet no resolution change may be heard.
        Assert.Equal(["orientation"], _heard);
        Assert.Equal(1, _app.LogLines.Entries.Count(e => e.Message == "ORIENTATION CHANGED"));
        Assert.Equal(ScreenOrientation.LandscapeLeft, ScreenWatcher.Instance(_app.Engine)!.Orientation);
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 1000, true)]    // one side shorter
    [InlineData(960, 960, 960, 540, true)]        // one side kept, the other changed: a test per coordinate misses it
    [InlineData(1080, 1920, 1920, 1080, false)]   // the same sides the other way round
    [InlineData(1080, 1920, 1200, 2000, true)]
    public void A_resize_is_a_resolution_change_unless_the_same_two_sides_come_back(int w0, int h0, int w1, int h1, bool heard)
    {
        _screen.SetSize(w0, h0);
        _app.RunFrames(2);
        // The first size may itself be a change from 1080 × 1920, as 960 × 960 is, so its report
        // is dropped before the resize under test.
        _heard.Clear();

        _screen.SetSize(w1, h1);
        _app.RunFrames(2);

        // The two sides count regardless of their order: 1920 × 1080 after 1080 × 1920 gives an
        // empty list. Making the window wider than high is not reported as a turn either.
        Assert.Equal(heard ? ["resolution"] : [], _heard);
    }

    [Fact]
    public void An_undetermined_orientation_is_neither_reported_nor_stored()
    {
        _screen.RotateDevice(ScreenOrientation.Undetermined);
        _screen.SetSize(1080, 1500);   // a change of size makes the watcher look
        _app.RunFrames(2);

        Assert.Equal(["resolution"], _heard);
        // The last known orientation must remain, so that code asking for it does not receive an
        // undetermined value.
        Assert.Equal(ScreenOrientation.Portrait, ScreenWatcher.Instance(_app.Engine)!.Orientation);
    }

    [Fact]
    public void A_watcher_placed_by_hand_gives_way_and_the_listeners_stay_with_the_first()
    {
        var first = ScreenWatcher.Instance(_app.Engine);
        // A watcher already exists from the constructor's listeners, so this second one has to
        // remove itself within the next frames.
        var placed = _app.AddNode("Placed").AddComponent<ScreenWatcher>();
        _app.RunFrames(2);

        Assert.True(placed.IsDestroyed);
        Assert.Same(first, ScreenWatcher.Instance(_app.Engine));
        _screen.RotateDevice(ScreenOrientation.LandscapeRight);
        _app.RunFrames(2);
        // Exactly one entry shows that the listeners were neither lost with the removed watcher
        // nor called twice.
        Assert.Equal(["orientation"], _heard);
    }

    [Fact]
    public void Each_engine_has_its_own_watcher_and_a_destroyed_listener_is_skipped()
    {
        using var other = new ShellTestEngine(new HeadlessScreen(1080, 1920));
        var gone = other.AddNode("Listener").AddComponent<Listener>();
        // The delegate's target is the component, which is destroyed before the resize; the
        // registration is deliberately not taken back.
        ScreenWatcher.AddResolutionChangeListener(other.Engine, gone.Heard);
        gone.Node.DestroyImmediate();

        Assert.NotSame(ScreenWatcher.Instance(_app.Engine), ScreenWatcher.Instance(other.Engine));
        ((HeadlessScreen)other.Engine.Services.Screen).SetSize(800, 600);
        other.RunFrames(2);
        Assert.Equal(0, gone.Count);
        // The resize happened in the other engine, so nothing may reach the listeners of this one.
        Assert.Empty(_heard);
    }

    [Fact]
    public void Removing_a_listener_before_any_watcher_exists_is_refused()
    {
        // No listener is added here, so this engine has no watcher yet. The refused call must not
        // create one as a side effect, which the null check confirms.
        using var other = new ShellTestEngine();
        Assert.Throws<InvalidOperationException>(() => ScreenWatcher.RemoveOrientationChangeListener(other.Engine, () => { }));
        Assert.Null(ScreenWatcher.Instance(other.Engine));
    }

    /// <summary>
    /// Has to be a Component, so that destroying its node makes it a dead listener; a plain object
    /// could not be destroyed this way.
    /// </summary>
    private sealed class Listener : Component
    {
        public int Count { get; private set; }

        public void Heard() => Count++;
    }
}
