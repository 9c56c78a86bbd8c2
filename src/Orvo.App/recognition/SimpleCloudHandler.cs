using System.Numerics;
using Orvo.App.Analytics;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Tracking;

namespace Orvo.App.Recognition;

/// <summary>
/// Turns the tracker's cloud-recognition results into image targets: one per recognised page, whose marker
/// is fetched from the content service and placed on the page when it arrives. Passes recognition errors
/// to <see cref="ErrorManager"/>.
/// </summary>
public sealed class SimpleCloudHandler : Component, ICloudRecognitionHandler
{
    /// <summary>Instantiated once for every newly recognised page; its root carries an <see cref="OrvoImageTarget"/>.</summary>
    public Template? ImageTargetTemplate;

    private readonly Dictionary<string, OrvoImageTarget> _targets = [];
    private readonly Dictionary<OrvoImageTarget, PageContentState> _contentStates = [];
    private readonly Dictionary<OrvoImageTarget, Routine> _requests = [];
    private readonly Dictionary<OrvoImageTarget, int> _askedInVersion = [];
    private readonly Dictionary<OrvoImageTarget, Marker> _shown = [];
    private CloudRecognition? mCloudRecognition;

    /// <summary>The marker of the calling thread's engine's most recent answer; nothing when that answer had none.</summary>
    public static Marker? LastTrackedImage => AppParts.Current.LastTrackedImage;

    protected override void Start()
    {
        mCloudRecognition = Node.GetComponent<CloudRecognition>();
        mCloudRecognition?.RegisterEventHandler(this);
        // The first marker arrives in the frame that shows its page: what reading it takes is built now.
        Engine.Services.Json.Prepare<MarkerResponse>();
    }

    public void OnRecognitionInitialized(ICloudRecognizer recognizer)
    {
        var camera = Engine.Services.Tracker.Camera;
        if (camera.SetFocusMode(FocusMode.ContinuousAutofocus))
            Log.Info("Successfully enabled Continuous Autofocus mode");
        else
            camera.SetFocusMode(FocusMode.Normal);
    }

    public void OnRecognitionInitError(CloudInitError initError)
    {
        ErrorManager.Of(Engine)?.HandleTrackerError(initError);
        Log.Info("Cloud recognition init error: " + ErrorManager.NameOf(initError));
    }

    public void OnRecognitionUpdateError(CloudUpdateError updateError)
    {
        ErrorManager.Of(Engine)?.HandleTrackerError(updateError);
        Log.Info("Cloud recognition update error: " + ErrorManager.NameOf(updateError));
    }

    /// <summary>Scanning again releases every tracked page; their nodes and overlays stay for the next result.</summary>
    public void OnScanningChanged(bool scanning)
    {
        if (scanning) Engine.Services.Tracker.CloudRecognizer?.ClearTrackedTargets();
    }

    public void OnSearchResult(SearchResult searchResult)
    {
        if (searchResult is not { IsCloudResult: true } cloudResult)
        {
            Log.Error("CloudTarget is null");
            return;
        }

        try
        {
            var metaData = Engine.Services.Json.FromJson<MetaData>(cloudResult.MetaData)
                ?? throw new FormatException("The target's metadata is empty.");
            Log.Info("Metadata: " + metaData.MarkerGuid);
            var target = GetOrCreateTarget(cloudResult.UniqueTargetId, metaData);
            target.Node.LocalScale = Vector3.One;
            var recognizer = Engine.Services.Tracker.CloudRecognizer
                ?? throw new InvalidOperationException("The tracker has no cloud recogniser.");
            recognizer.EnableTracking(cloudResult, target.Node);
        }
        catch (Exception e)
        {
            Log.Info("Error getting target: " + e.Message);
        }
    }

    private OrvoImageTarget GetOrCreateTarget(string id, MetaData metaData)
    {
        if (_targets.TryGetValue(id, out var known) && known.IsDestroyed)
        {
            _targets.Remove(id);
            _contentStates.Remove(known);
            _requests.Remove(known);
            _askedInVersion.Remove(known);
            _shown.Remove(known);
        }

        if (!_targets.TryGetValue(id, out var target))
        {
            var template = ImageTargetTemplate ?? throw new InvalidOperationException(
                $"{nameof(SimpleCloudHandler)} on '{Node.Name}' has no {nameof(ImageTargetTemplate)}.");
            var node = template.Instantiate(Node);
            target = node.GetComponent<OrvoImageTarget>() ?? throw new InvalidOperationException(
                $"The image target template '{template.Name}' has no {nameof(OrvoImageTarget)}.");
            _targets[id] = target;
            RequestContent(target, metaData);
        }
        else if (_contentStates[target] is PageContentState.Empty or PageContentState.LoadedOffline || WasAbandoned(target)
                 || IsOfAnOlderVersion(target))
        {
            // A failed or empty answer is no verdict on the page: a network blip must not leave it dead. A page
            // shown from the cache's copy asks again, so a fresh answer replaces the old one; so does a page placed
            // before the service published a new version.
            RequestContent(target, metaData);
        }

        return target;
    }

    private bool IsOfAnOlderVersion(OrvoImageTarget target) =>
        _contentStates[target] == PageContentState.Loaded && _askedInVersion.GetValueOrDefault(target) < AppParts.Of(Engine).PublishedVersions;

    private void RequestContent(OrvoImageTarget target, MetaData metaData)
    {
        var before = _contentStates.GetValueOrDefault(target, PageContentState.Empty);
        var version = AppParts.Of(Engine).PublishedVersions;
        // The cache may still call the old answer fresh: after a new version it is asked for again.
        var revalidate = _askedInVersion.TryGetValue(target, out var asked) && asked < version;
        _contentStates[target] = PageContentState.Requested;
        _askedInVersion[target] = version;
        try
        {
            _requests[target] = StartRoutine(new PublicationService(Engine).GetTrackingImage(metaData,
                response => OnMarkerResponse(target, response, before), revalidate));
        }
        catch
        {
            _contentStates[target] = before;
            throw;
        }
    }

    /// <summary>The request ended without an answer: its routine stopped when this node was deactivated.</summary>
    private bool WasAbandoned(OrvoImageTarget target) =>
        _contentStates[target] == PageContentState.Requested && _requests.TryGetValue(target, out var request) && request.IsDone;

    /// <param name="before">Where the page's content stood when it was asked for: shown from the cache's copy, or
    /// placed from an answer of an older version, or not shown.</param>
    private void OnMarkerResponse(OrvoImageTarget target, MarkerResponse? response, PageContentState before)
    {
        AppParts.Of(Engine).LastTrackedImage = response?.Data;
        if (target.IsDestroyed) return;
        // The request routine calls again with nothing when this callback failed; a placed page stays placed.
        if (_contentStates.GetValueOrDefault(target) is PageContentState.Loaded or PageContentState.LoadedOffline) return;

        Log.Info("GOT RESULT FROM SERVER");
        var shown = before is PageContentState.LoadedOffline or PageContentState.Loaded;
        if (response is not null && response.HasSuccessStatusCode() && response.Data is { } marker)
        {
            _contentStates[target] = response.IsOfflineCopy ? PageContentState.LoadedOffline : PageContentState.Loaded;
            if (!shown)
            {
                AnalyticsHelper.MarkerTracked(marker.Id);
                target.LoadContent(marker, response.IsOfflineCopy);
                _shown[target] = marker;
            }
            else if (!response.IsOfflineCopy && (before == PageContentState.LoadedOffline || IsChanged(target, marker)))
            {
                if (before == PageContentState.Loaded) Log.Info("The page's content changed in a new version of the publication; it is placed anew.");
                target.ReplaceContent(marker);
                _shown[target] = marker;
            }

            return;
        }

        if (shown && response?.StatusCode != 404)
        {
            // Still out of reach: the page keeps what the cache showed.
            _contentStates[target] = PageContentState.LoadedOffline;
            return;
        }

        _contentStates[target] = PageContentState.Empty;
        Log.Info((response?.StatusCode ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        NoticeBanner.Show(Engine, FailureOf(response));
    }

    private bool IsChanged(OrvoImageTarget target, Marker marker) =>
        !_shown.TryGetValue(target, out var old) || Engine.Services.Json.ToJson(old) != Engine.Services.Json.ToJson(marker);

    /// <summary>What a marker answer that placed nothing tells the user.</summary>
    private Notice FailureOf(MarkerResponse? response) => response switch
    {
        null => Notice.AnswerUnreadable,
        // An answer that names no marker means the page is not in the publication.
        { StatusCode: 404 or (>= 200 and <= 299) } => Notice.NoDigitalContent,
        // No answer at all: the request failed before the service said anything.
        { StatusCode: 0, DebugError.Length: > 0 } => Engine.Services.Offline ? Notice.OfflineNothingStored : Notice.ServiceNotAnswering,
        _ => Notice.ServiceError,
    };
}
