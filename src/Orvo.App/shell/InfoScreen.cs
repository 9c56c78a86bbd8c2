using Orvo.App.Overlays;
using Orvo.Platform.Core;
using Orvo.Platform.UI;

namespace Orvo.App.Shell;

/// <summary>
/// The information panel over the camera view: it fades in and out, opens the publication's web site in
/// the system browser and shows the onboarding again. The back key closes it, like every view that covers
/// the camera view.
/// </summary>
public sealed class InfoScreen : Component
{
    public const float FadeSeconds = 0.5f;

    private FadeGroup _canvasGroup = null!;

    /// <summary>The pages with content, asked for when the screen opens (and again after a failed try).</summary>
    public ContentPages? Pages { get; set; }

    /// <summary>True from <see cref="ShowInfo"/> until <see cref="HideInfo"/>.</summary>
    public bool IsShown { get; private set; }

    protected override void Awake()
    {
        _canvasGroup = Node.GetOrAddComponent<FadeGroup>();
        _canvasGroup.SetVisible(false);
    }

    public void ShowInfo()
    {
        IsShown = true;
        BackButtonHandler.Add(Engine, HideInfo);
        VideoPlayerHelper.PauseAllVideo(Engine);
        Pages?.Load();
        StartRoutine(CanvasAnimations.ShowFadeGroup(_canvasGroup, FadeSeconds));
    }

    public void HideInfo()
    {
        IsShown = false;
        BackButtonHandler.Remove(Engine, HideInfo);
        StartRoutine(CanvasAnimations.HideFadeGroup(_canvasGroup, FadeSeconds));
    }

    /// <summary>Opens the home page; no result is awaited.</summary>
    public void ShowHomepage() => Engine.Services.Browser.OpenUrl(HomePageSettings.UrlOf(Engine));

    /// <summary>Opens the onboarding over the info screen, if the scene has one; closing it returns here.</summary>
    public void ShowOnboarding()
    {
        Log.Info("CLICK!", Node);
        Engine.FindComponent<FullScreenOnboarding>()?.Show();
    }
}
