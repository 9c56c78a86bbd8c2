using Orvo.App.Analytics;

namespace Orvo.App.Overlays;

/// <summary>A link on the page: pressing its button opens the address in the system browser.</summary>
public sealed class ARUrlLinkContentBehaviour : ARContentBehaviour
{
    protected override void Start() => base.Start();

    /// <summary>
    /// Opens the content's link. Only http and https addresses leave the app: the address comes from the
    /// network, and another scheme could start any program the system has registered for it.
    /// </summary>
    public void ShowUrl()
    {
        var link = Content?.LinkUrl;
        if (!IsWebAddress(link))
        {
            Log.Warning($"Link not opened, only http and https addresses are: '{link}'", Node);
            return;
        }

        Engine.Services.Browser.OpenUrl(link!);
        AnalyticsHelper.LinkOpened(MarkerId, Content!.Id);
    }

    internal static bool IsWebAddress(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
