using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Shell;

/// <summary>
/// Tells the user of a failure without stopping them: a banner slides in at the top, below the notch, and
/// leaves by itself after <see cref="HoldSeconds"/> or when tapped. One banner at a time: a new notice
/// replaces the text, the same notice again only keeps it up longer; and each kind is let through at most
/// once every <see cref="ThrottleSeconds"/>, so a flapping network does not flood the screen.
/// </summary>
public sealed class NoticeBanner : Component
{
    public const float HoldSeconds = 4f;
    public const float SlideSeconds = 0.25f;
    public const double ThrottleSeconds = 10;

    private static readonly ConditionalWeakTable<Engine, NoticeBanner> Banners = new();

    /// <summary>
    /// The sliding panel, a child of this component's node: anchored at the top of the safe area, its pivot
    /// at its own top edge. Active only while a notice shows.
    /// </summary>
    public LayoutRect? Panel;

    public TextView? Label;

    private readonly Dictionary<Notice, double> _lastShown = [];
    private Routine? _showing;
    private float _shown;   // 0 hidden above the top edge, 1 fully in

    /// <summary>The notice on screen, or nothing.</summary>
    public Notice? Current { get; private set; }

    /// <summary>Shows <paramref name="notice"/> on <paramref name="engine"/>'s banner; logged only when the scene has none.</summary>
    public static void Show(Engine engine, Notice notice)
    {
        if (Banners.TryGetValue(engine, out var banner) && !banner.IsDestroyed) banner.Show(notice);
        else engine.Log.Info($"Notice without a banner to show it: {notice}");
    }

    protected override void Awake() => Banners.AddOrUpdate(Engine, this);

    protected override void OnDestroy()
    {
        if (Banners.TryGetValue(Engine, out var banner) && banner == this) Banners.Remove(Engine);
    }

    public void Show(Notice notice)
    {
        var now = Engine.Time.Time;
        if (notice != Current && _lastShown.TryGetValue(notice, out var last) && now - last < ThrottleSeconds) return;
        _lastShown[notice] = now;
        Current = notice;
        if (Label is not null) Label.Text = Translation.GetText(Engine, TextOf(notice));
        Panel?.Node.SetActive(true);
        StopRoutine(_showing);
        _showing = StartRoutine(SlideInHoldAndOut());
    }

    /// <summary>A tap on the banner sends it away at once.</summary>
    public void Dismiss()
    {
        if (Current is null) return;
        StopRoutine(_showing);
        _showing = StartRoutine(Slide(0));
    }

    public static Translation.Text TextOf(Notice notice) => notice switch
    {
        Notice.NoNetwork => Translation.Text.NoticeNoNetwork,
        Notice.ServiceNotAnswering => Translation.Text.NoticeServiceNotAnswering,
        Notice.NoDigitalContent => Translation.Text.NoticeNoDigitalContent,
        Notice.VideoNotLoaded => Translation.Text.NoticeVideoNotLoaded,
        Notice.VideoNeedsNetwork => Translation.Text.NoticeVideoNeedsNetwork,
        Notice.ServiceError => Translation.Text.NoticeServiceError,
        Notice.AnswerUnreadable => Translation.Text.NoticeAnswerUnreadable,
        Notice.OfflineNothingStored => Translation.Text.NoticeOfflineNothingStored,
        Notice.VideoBrokeOff => Translation.Text.NoticeVideoBrokeOff,
        _ => Translation.Text.NoticePictureNotLoaded,
    };

    private IEnumerator SlideInHoldAndOut()
    {
        yield return Slide(1);
        for (var held = 0f; held < HoldSeconds; held += Engine.Time.DeltaTime) yield return null;
        yield return Slide(0);
    }

    private IEnumerator Slide(float to)
    {
        var from = _shown;
        var duration = Math.Abs(to - from) * SlideSeconds;
        for (var t = 0f; t < duration; t += Engine.Time.DeltaTime)
        {
            Place(float.Lerp(from, to, t / duration));
            yield return null;
        }

        Place(to);
        if (to == 0)
        {
            Current = null;
            Panel?.Node.SetActive(false);
        }
    }

    private void Place(float shown)
    {
        _shown = shown;
        if (Panel is null) return;
        // Hidden, the panel's bottom edge lies on the canvas's top edge; shown, its top edge does.
        Panel.AnchoredPosition = new Vector2(0, (1 - shown) * Panel.Rect.Height);
    }
}
