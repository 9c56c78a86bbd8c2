using System.Numerics;
using Orvo.App.Analytics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Shell;

/// <summary>
/// The switch "Share anonymous usage statistics": a track with a knob, right and coloured while on. A press
/// turns usage statistics on or off; the switch shows the choice as it stands.
/// </summary>
public sealed class ConsentSwitch : Component
{
    public static readonly UiColor OnColour = UiColor.FromBytes(242, 163, 58);
    public static readonly UiColor OffColour = UiColor.FromBytes(90, 90, 96);

    /// <summary>The track, tinted by the state.</summary>
    public ImageView? Track { get; set; }

    /// <summary>The knob, at the right end while on and at the left end while off.</summary>
    public LayoutRect? Knob { get; set; }

    public bool IsOn => AnalyticsHelper.ConsentOf(Engine);

    protected override void Awake() => Node.GetOrAddComponent<Button>().Pressed += Toggle;

    protected override void Start() => Show();

    public void Toggle()
    {
        AnalyticsHelper.SetConsent(Engine, !AnalyticsHelper.ConsentOf(Engine));
        Show();
    }

    private void Show()
    {
        var on = AnalyticsHelper.ConsentOf(Engine);
        if (Track is not null) Track.Color = on ? OnColour : OffColour;
        if (Knob is null) return;
        var anchor = new Vector2(on ? 1 : 0, 0.5f);
        Knob.SetAnchors(anchor, anchor);
        Knob.Pivot = anchor;
    }
}
