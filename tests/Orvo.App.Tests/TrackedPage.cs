using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Tracking;

namespace Orvo.App.Tests;

/// <summary>A headless scene with one page tracked by the scripted tracker on <see cref="Node"/>.</summary>
public sealed class TrackedPage
{
    public const string TargetId = "page";

    public TrackedPage()
    {
        Services = new PlatformServices { Log = new DebugLog(), Tracker = Tracker };
        App = new AppTestEngine(Services);
        Tracker.Initialize();
        Node = App.AddNode("Page");
    }

    public ScriptedTracker Tracker { get; } = new();

    public PlatformServices Services { get; }

    public AppTestEngine App { get; }

    public Node Node { get; }

    /// <summary>Starts tracking the page on <see cref="Node"/>, which must carry an image target by now.</summary>
    public void Track() => Tracker.EnableTracking(new SearchResult(SearchResultKind.Cloud, TargetId, "{}"), Node);

    public void Report(TrackingStatus status) => Assert.True(Tracker.PushStatus(TargetId, status));
}
