using System.Collections;
using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Shell;

/// <summary>
/// Tells the user of a failure without stopping them: a banner fades in at the top, below the notch and below
/// the controls there (<see cref="TopClearance"/>), and leaves by itself after <see cref="HoldSeconds"/> or when
/// tapped. It never takes a touch: a tap on it sends it away and still reaches whatever lies beneath it. One
/// banner at a time: a new notice
/// replaces the text, the same notice again only keeps it up longer; and each kind is let through at most
/// once every <see cref="ThrottleSeconds"/>, so a flapping network does not flood the screen.
/// </summary>
public sealed class NoticeBanner : Component
{
    public const float HoldSeconds = 4f;
    public const float SlideSeconds = 0.25f;
    public const double ThrottleSeconds = 10;

    /// <summary>How far the panel moves down as it fades in, in canvas units.</summary>
    public const float SlideDistance = 24f;

    /// <summary>
    /// The panel, a child of this component's node: anchored at the top of the safe area, its pivot at its own
    /// top edge, with a fade group that lets touches through. Active only while a notice shows.
    /// </summary>
    public LayoutRect? Panel;

    public TextView? Label;

    /// <summary>
    /// How far below the top of the safe area the panel's top edge lies, in this canvas's units, so that it
    /// covers none of the controls at the top of any view. Asked each time the panel moves: the screen may turn.
    /// </summary>
    public Func<float>? TopClearance;

    private readonly Dictionary<Notice, double> _lastShown = [];
    private Routine? _showing;
    private float _shown;   // 0 hidden, 1 fully in

    /// <summary>The notice on screen, or nothing.</summary>
    public Notice? Current { get; private set; }

    /// <summary>Shows <paramref name="notice"/> on <paramref name="engine"/>'s banner; logged only when the scene has none.</summary>
    public static void Show(Engine engine, Notice notice)
    {
        if (AppParts.Of(engine).Notices is { IsDestroyed: false } banner) banner.Show(notice);
        else engine.Log.Info($"Notice without a banner to show it: {notice}");
    }

    protected override void Awake() => AppParts.Of(Engine).Notices = this;

    protected override void OnDestroy()
    {
        var parts = AppParts.Of(Engine);
        if (parts.Notices == this) parts.Notices = null;
    }

    public void Show(Notice notice)
    {
        var now = Engine.Time.Time;
        // The back key's question is an answer to the user, never a flood: it is not held back.
        if (notice != Current && notice != Notice.PressBackAgainToLeave && _lastShown.TryGetValue(notice, out var last)
            && now - last < ThrottleSeconds) return;
        _lastShown[notice] = now;
        Current = notice;
        if (Label is not null) Label.Text = Translation.GetText(Engine, TextOf(notice));
        Panel?.Node.SetActive(true);
        StopRoutine(_showing);
        _showing = StartRoutine(SlideInHoldAndOut(notice == Notice.PressBackAgainToLeave ? (float)BackButtonHandler.LeaveSeconds : HoldSeconds));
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
        Notice.PressBackAgainToLeave => Translation.Text.NoticePressBackAgainToLeave,
        Notice.VideoBrokeOff => Translation.Text.NoticeVideoBrokeOff,
        _ => Translation.Text.NoticePictureNotLoaded,
    };

    /// <param name="hold">How long the notice stays fully in: the back key's question as long as it holds.</param>
    private IEnumerator SlideInHoldAndOut(float hold)
    {
        yield return Slide(1);
        for (var held = 0f; held < hold; held += Engine.Time.DeltaTime) yield return null;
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

    /// <summary>A touch that comes down on the banner sends it away; the touch goes on to what lies beneath.</summary>
    protected override void Update()
    {
        if (Current is null || Panel is not { Node.ActiveInHierarchy: true }) return;
        var input = Engine.Services.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began || !Panel.ContainsScreenPoint(touch.Position, null)) continue;
            Dismiss();
            return;
        }
    }

    private void Place(float shown)
    {
        _shown = shown;
        if (Panel is null) return;
        if (Panel.Node.GetComponent<FadeGroup>() is { } fade) fade.Alpha = shown;
        Panel.AnchoredPosition = new Vector2(0, -(TopClearance?.Invoke() ?? 0) + (1 - shown) * SlideDistance);
    }
}
