using Orvo.App.Gallery;
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Shell;

/// <summary>
/// The instruction pages over the camera view. They open by themselves on the app's first launch and again
/// when the info screen asks; the last page's next button, the close button and the back key close them.
/// Pages switch at once; only the onboarding as a whole fades.
/// </summary>
public sealed class FullScreenOnboarding : Component
{
    public const string ShouldShowOnLaunchKey = "ShouldShowOnLaunch";
    public const float FadeSeconds = 0.5f;

    /// <summary>The pages, first page first. Filled by the scene.</summary>
    public List<FadeGroup?> Pages { get; set; } = [];

    /// <summary>
    /// False leaves the first-launch rule out entirely (scripted runs and screenshots start without the
    /// onboarding, and the preference stays as it was).
    /// </summary>
    public bool OpenOnLaunch { get; set; } = true;

    /// <summary>The next button's label: "Next", and on the last page the words that end the onboarding.</summary>
    public TextView? NextLabel { get; set; }

    /// <summary>One dot per page, the current one lit; may be absent.</summary>
    public PageControl? Dots { get; set; }

    private FadeGroup _canvasGroup = null!;
    private int _currentPage;

    /// <summary>The page on display while open.</summary>
    public int CurrentPage => _currentPage;

    /// <summary>Created: takes its own fade group and hides it at once.</summary>
    protected override void Awake()
    {
        _canvasGroup = Node.GetOrAddComponent<FadeGroup>();
        _canvasGroup.SetVisible(false);
    }

    /// <summary>First activated: on the first launch the onboarding opens, and the preference is cleared at once.</summary>
    protected override void Start()
    {
        if (!OpenOnLaunch || !ShouldShowOnLaunch()) return;
        Show();
        SetShownOnLaunch();
    }

    /// <summary>Opens the onboarding at its first page.</summary>
    public void Show()
    {
        BackButtonHandler.Add(Engine, HideOnboarding);
#pragma warning disable CS0618 // the hooks stay so every full-screen view keeps one shape
        TrackerUtils.DisableTracker();
#pragma warning restore CS0618
        VideoPlayerHelper.PauseAllVideo(Engine);
        RotationSettings.SetPortraitMode(Engine);
        HideAllPages();
        StartRoutine(CanvasAnimations.ShowFadeGroup(_canvasGroup, FadeSeconds));
        _currentPage = 0;
        Dots?.SetPageCount(Pages.Count);
        ShowPage(0);
    }

    /// <summary>Advances one page, or closes the onboarding after the last one.</summary>
    public void NextPage()
    {
        _currentPage++;
        if (_currentPage < Pages.Count) ShowPage(_currentPage);
        else HideOnboarding();
    }

    /// <summary>Closes the onboarding; also the action it pushes on the back stack.</summary>
    public void HideOnboarding()
    {
        BackButtonHandler.Remove(Engine, HideOnboarding);
        StartRoutine(CanvasAnimations.HideFadeGroup(_canvasGroup, FadeSeconds));
        RotationSettings.SetPortraitMode(Engine);
#pragma warning disable CS0618
        TrackerUtils.EnableTracker();
#pragma warning restore CS0618
    }

    /// <summary>Absent or 1: show. The app only ever writes 0; any other value counts as do not show.</summary>
    private bool ShouldShowOnLaunch() => Engine.Services.Preferences.GetInt(ShouldShowOnLaunchKey, 1) == 1;

    private void SetShownOnLaunch() => Engine.Services.Preferences.SetInt(ShouldShowOnLaunchKey, 0);

    private void HideAllPages()
    {
        foreach (var page in Pages) page.SetVisible(false);
    }

    private void ShowPage(int index)
    {
        HideAllPages();
        if (index >= 0 && index < Pages.Count)
        {
            Pages[index].SetVisible(true);
            Dots?.SetPage(index);
        }

        if (NextLabel is { IsDestroyed: false } label)
            label.Text = Translation.GetText(Engine, index == Pages.Count - 1 ? Translation.Text.OnboardingDone : Translation.Text.OnboardingNext);
    }
}
