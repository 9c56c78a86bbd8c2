using System.Runtime.CompilerServices;
using Orvo.App.Analytics;
using Orvo.App.Recognition;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;

namespace Orvo.App;

/// <summary>
/// The app's shared state, one registry per engine: what the app's singletons and static calls share, held
/// where the engine's own parts are (<see cref="Engine.Parts"/>). The static calls that name no engine
/// (<c>BackButtonHandler.Add</c>, <c>ServiceSettings.BaseUrl</c>, <c>AnalyticsHelper.MarkerTracked</c>) are thin
/// fronts over the registry of <see cref="Engine.Current"/>; the app's components reach theirs through their own
/// engine. New shared app state belongs here, never in a static field.
/// </summary>
public sealed class AppParts
{
    private AppParts(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>The content service's base address and request limits.</summary>
    public ServiceConnection Service { get; } = new();

    /// <summary>
    /// How often the host saw the service publish a new version while the app ran. A page placed before the
    /// latest asks for its marker again, past the HTTP cache's freshness, the next time it is recognised.
    /// </summary>
    public int PublishedVersions { get; private set; }

    /// <summary>The host saw a new version of the publication: the pages placed so far may have other content now.</summary>
    public void NewVersionPublished() => PublishedVersions++;

    /// <summary>The publication's web site as the host set it, which the info screen opens; nothing when not set.</summary>
    public string? HomePageUrl { get; internal set; }

    /// <summary>The registered back-key handler and its stack of close actions; a destroyed one counts as absent.</summary>
    internal BackButtonHandler? BackButtonHandler { get; set; }

    /// <summary>The screen whose orientation modes <see cref="RotationSettings"/> sets: that of the engine's last one.</summary>
    internal IScreen? RotationScreen { get; set; }

    /// <summary>The newest error manager.</summary>
    internal ErrorManager? ErrorManager { get; set; }

    /// <summary>The analytics queue and its uploader's state, which outlive any one analytics component.</summary>
    internal AnalyticsQueue Analytics { get; } = new();

    /// <summary>The language table, chosen on first use.</summary>
    internal Translation.ILocalizedText? Language { get; set; }

    /// <summary>The banner that tells the user of failures.</summary>
    internal NoticeBanner? Notices { get; set; }

    internal ScreenWatcher? ScreenWatcher { get; set; }

    /// <summary>The node of the registered full-screen canvas.</summary>
    internal Node? FullScreenCanvas { get; set; }

    /// <summary>The marker of the most recent marker answer.</summary>
    internal Marker? LastTrackedImage { get; set; }

    /// <summary>The running fade of each fade group; an entry goes with its group.</summary>
    internal ConditionalWeakTable<FadeGroup, object> Fades { get; } = new();

    /// <summary>The registry of <paramref name="engine"/>, made on first use.</summary>
    public static AppParts Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Parts.Get(static e => new AppParts(e));
    }

    /// <summary>The registry of the calling thread's engine.</summary>
    public static AppParts Current => Of(Engine.Current);
}
