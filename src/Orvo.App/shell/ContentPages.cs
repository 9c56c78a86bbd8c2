using System.Collections;
using Orvo.App.Carousel;
using Orvo.App.Recognition;
using Orvo.Platform.Core;
using Orvo.Platform.Net;

namespace Orvo.App.Shell;

/// <summary>
/// The pages of the publication that carry digital content, as panels of a carousel: it reads the content
/// service's target list (page order), asks for each page's marker, and makes one panel for each page whose
/// marker has items. Readers of printed media often cannot tell which pages have content; this answers it.
/// Loaded when first asked for, and again on the next ask after a failure. Everything from the service is
/// treated as untrusted: a bad list or marker leaves that page out, with a log line.
/// </summary>
public sealed class ContentPages : Component
{
    public const string TargetsPath = "api/v1/targets";

    /// <summary>The most pages looked at: more than a thick magazine has; each costs a marker request.</summary>
    public const int MaxPages = 400;

    /// <summary>The carousel whose content receives the panels.</summary>
    public MagneticScrollRect? Carousel { get; set; }

    /// <summary>Makes the panel of one page; the scene lays it out.</summary>
    public Func<ContentPage, Node>? BuildPanel { get; set; }

    /// <summary>Shown while there is no panel (loading, a failure, no page with content).</summary>
    public Node? EmptyHint { get; set; }

    private bool _loading;

    /// <summary>The pages with content of the last load, in page order.</summary>
    public IReadOnlyList<ContentPage> Pages { get; private set; } = [];

    public bool IsLoaded { get; private set; }

    /// <summary>Starts a load unless one runs or the pages are there.</summary>
    public void Load()
    {
        if (_loading || IsLoaded) return;
        StartRoutine(LoadPages());
    }

    private IEnumerator LoadPages()
    {
        _loading = true;
        try
        {
            var services = Engine.Services;
            // The same bounds as a marker: a list larger than any publication's, or one that never ends, fails.
            var service = ServiceSettings.Of(Engine);
            using var request = services.Http.Get(service.BaseUrl + TargetsPath, Engine.MainThread, service.AnswerLimits);
            yield return request;
            if (!request.IsSuccessful() || !services.Json.TryFromJson<List<PageTarget>>(request.Text, out var targets, out var error))
            {
                Log.Warning($"The page list could not be loaded ({(request.IsSuccessful() ? "not a list of pages" : Describe(request))}); it is asked for again next time.", Node);
                NoticeBanner.Show(Engine, Notice.ServiceNotAnswering);
                yield break;
            }

            if (targets!.Count > MaxPages)
            {
                Log.Warning($"The page list names {targets.Count} pages; only the first {MaxPages} are looked at.", Node);
                targets = targets.Take(MaxPages).ToList();
            }

            var pages = new List<ContentPage>();
            for (var i = 0; i < targets.Count; i++)
            {
                var target = targets[i];
                if (target?.TargetId is not { Length: > 0 } targetId || !services.Json.TryFromJson<MetaData>(target.Metadata, out var meta, out _)
                    || string.IsNullOrEmpty(meta?.MarkerGuid))
                    continue;

                MarkerResponse? answer = null;
                yield return StartRoutine(new PublicationService(Engine).GetTrackingImage(meta, response => answer ??= response));
                var carries = answer?.Data?.Content?.Where(c => c is not null).Select(c => c.ContentType).Distinct().ToList() ?? [];
                if (carries.Count > 0) pages.Add(new ContentPage(i + 1, targetId, Translation.PublicationText(Engine, target.Name, target.NameDe), target.ImageUrl, carries));
            }

            Pages = pages;
            IsLoaded = true;
            Fill();
        }
        finally
        {
            _loading = false;
        }
    }

    private void Fill()
    {
        if (Carousel?.content is not { } content || BuildPanel is null) return;
        foreach (var old in content.Node.Children.ToArray()) old.Destroy();
        foreach (var page in Pages) BuildPanel(page).SetParent(content.Node);
        EmptyHint?.SetActive(Pages.Count == 0);
        Carousel.Refresh();
    }

    private static string Describe(WebRequest request) => request.Error.Length > 0 ? request.Error : $"HTTP {request.ResponseCode}";
}
