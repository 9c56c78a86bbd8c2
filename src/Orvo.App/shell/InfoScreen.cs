using System.Collections;
using Orvo.App.Overlays;
using Orvo.App.Recognition;
using Orvo.Platform.Core;
using Orvo.Platform.Net;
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

    public const string PublicationPath = "api/v1/publication";

    /// <summary>The web site the publication names, once the service said so; nothing before or without one.</summary>
    public string? PublicationHomePage { get; private set; }

    private bool _askingPublication;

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
        if (PublicationHomePage is null && !_askingPublication) StartRoutine(AskPublication());
        StartRoutine(CanvasAnimations.ShowFadeGroup(_canvasGroup, FadeSeconds));
    }

    public void HideInfo()
    {
        IsShown = false;
        BackButtonHandler.Remove(Engine, HideInfo);
        StartRoutine(CanvasAnimations.HideFadeGroup(_canvasGroup, FadeSeconds));
    }

    /// <summary>Opens the home page (the host's own, else the publication's); no result is awaited.</summary>
    public void ShowHomepage() =>
        Engine.Services.Browser.OpenUrl(HomePageSettings.IsConfiguredFor(Engine) ? HomePageSettings.UrlOf(Engine) : PublicationHomePage ?? HomePageSettings.UrlOf(Engine));

    // The publication's web site, asked for each time the screen opens until an answer names one.
    private IEnumerator AskPublication()
    {
        _askingPublication = true;
        try
        {
            var services = Engine.Services;
            using var request = services.Http.Get(ServiceSettings.Of(Engine).BaseUrl + PublicationPath, Engine.MainThread);
            yield return request;
            if (request.IsSuccessful() && services.Json.TryFromJson<PublicationResponse>(request.Text, out var answer, out _)
                && HomePageSettings.IsWebAddress(answer?.Data?.HomePage))
                PublicationHomePage = answer!.Data!.HomePage!.Trim();
        }
        finally
        {
            _askingPublication = false;
        }
    }

    /// <summary>Opens the onboarding over the info screen, if the scene has one; closing it returns here.</summary>
    public void ShowOnboarding()
    {
        Log.Info("CLICK!", Node);
        Engine.FindComponent<FullScreenOnboarding>()?.Show();
    }
}
