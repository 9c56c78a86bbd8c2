using System.Collections;
using System.Globalization;
using System.Text;
using Orvo.App.Recognition;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Net;

namespace Orvo.App.Analytics;

/// <summary>
/// Usage analytics. Every event goes at once to the platform's analytics service and into a queue that is
/// uploaded to the content service, one bundle at a time with a cool-down after each upload. The waiting
/// events are mirrored to a file in the data folder at the end of every frame in which they changed, so
/// they survive a failed upload, a quit (the host ends the program without notice) or a crash, and the
/// next start sends them. Each event carries an id made when it is logged, so the service stores it once
/// however often a lost reply makes us send it again. While the service fails, the tries back off (5 s doubling
/// to 5 minutes, with jitter) until one succeeds. One component in the first scene; the operations are static,
/// so callers log events without holding a reference to it. The newest component takes over the waiting
/// events; an upload an earlier one has in flight still settles, so it is neither lost nor sent twice.
/// </summary>
public sealed class AnalyticsHelper : Component
{
    public const string UserIdKey = "AnalyticsUserId";

    /// <summary>The reader's choice on the info screen: 1 (or absent) shares usage statistics, 0 does not.</summary>
    public const string ConsentKey = "ShareUsageStatistics";

    public const float UploadCoolDownSeconds = 5f;

    /// <summary>The wait after a failed upload doubles from the cool-down up to this.</summary>
    public const float MaxRetryDelaySeconds = 300f;

    /// <summary>A retry waits up to this share longer than its delay, so clients that failed together spread out.</summary>
    internal const float RetryJitter = 0.25f;

    /// <summary>Events kept waiting at most; beyond this the oldest are dropped.</summary>
    public const int MaxWaitingEvents = 10_000;

    /// <summary>
    /// A bundle holds at most this many events and bytes (one event always fits), well inside the size the
    /// service accepts, so a long backlog goes out over several uploads instead of being refused as too large.
    /// </summary>
    internal const int MaxBundleEvents = 500;
    internal const int MaxBundleBytes = 256 * 1024;

    private const string BundleUrlFormat = "{0}api/v1/Analytics/customeventbundle";
    private const string JsonContentType = "application/json";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static AnalyticsHelper? _instance;
    private static Queue<CustomEventRequest> _requestQueue = new();
    private static readonly List<CustomEventRequest[]> _bundlesInFlight = [];
    private static bool _isSendingRequest;
    private static PendingEventsFile? _pendingFile;
    private static bool _uploadsFailing;
    private static int _failedUploads;
    private static bool _waitingChanged;

    // The engine whose run the static state belongs to: a helper in the same run takes it over, a new run
    // starts from the file.
    private static Engine? _stateEngine;

    // Counts take-overs, so an upload routine of a replaced component leaves the shared state alone.
    private static int _generation;

    private bool _started;

    /// <summary>The anonymous user id that goes with every event; set when the component is created.</summary>
    public static string UserId { get; private set; } = "";

    /// <summary>False while the reader has turned usage statistics off: no event is handed on or queued.</summary>
    public static bool Consent { get; private set; } = true;

    /// <summary>Events not yet delivered, oldest first: the bundle being uploaded, then the queue.</summary>
    internal static IReadOnlyList<CustomEventRequest> WaitingEvents => [.. _bundlesInFlight.SelectMany(b => b), .. _requestQueue];

    /// <summary>An upload has been sent and not yet answered.</summary>
    internal static bool IsUploadInFlight => _bundlesInFlight.Count > 0;

    /// <summary>True from the start of an upload until the cool-down after it has passed.</summary>
    internal static bool IsSendingRequest => _isSendingRequest;

    public static void MarkerTracked(int markerId) =>
        LogEvent("marker_scanned", new OrderedDictionary<string, object?>
        {
            ["markerId"] = markerId,
            ["language"] = CurrentLanguage(),
            ["userid"] = UserId,
        });

    /// <summary>A play of a page's video began; <paramref name="playId"/> goes with it until its stop.</summary>
    public static void StartedPlayingContent(int contentId, string? videoPath, float percentPlayed, string playId) =>
        LogVideoEvent(contentId, videoPath, percentPlayed, playId, VideoPlay.StartEvent);

    /// <summary>The play <paramref name="playId"/> ended, at <paramref name="percentPlayed"/> of the video (1 at its end).</summary>
    public static void StoppedPlayingContent(int contentId, string? videoPath, float percentPlayed, string playId) =>
        LogVideoEvent(contentId, videoPath, percentPlayed, playId, VideoPlay.StopEvent);

    /// <summary>A page's link was opened in the browser.</summary>
    public static void LinkOpened(int markerId, int contentId) =>
        LogEvent("link_opened", new OrderedDictionary<string, object?>
        {
            ["markerId"] = markerId,
            ["contentId"] = contentId,
            ["language"] = CurrentLanguage(),
            ["userid"] = UserId,
        });

    /// <summary>A page's gallery was open and is closed again; <paramref name="picturesSeen"/> different pictures were shown.</summary>
    public static void GalleryOpened(int markerId, int contentId, int picturesSeen) =>
        LogEvent("gallery_opened", new OrderedDictionary<string, object?>
        {
            ["markerId"] = markerId,
            ["contentId"] = contentId,
            ["picturesSeen"] = picturesSeen,
            ["language"] = CurrentLanguage(),
            ["userid"] = UserId,
        });

    /// <summary>A page's 360° picture was open and is closed again, after <paramref name="secondsViewed"/>.</summary>
    public static void PanoramaOpened(int markerId, int contentId, float secondsViewed) =>
        LogEvent("panorama_opened", new OrderedDictionary<string, object?>
        {
            ["markerId"] = markerId,
            ["contentId"] = contentId,
            ["secondsViewed"] = secondsViewed,
            ["language"] = CurrentLanguage(),
            ["userid"] = UserId,
        });

    /// <summary>The video archive was shown.</summary>
    public static void ArchiveOpened() =>
        LogEvent("archive_opened", new OrderedDictionary<string, object?>
        {
            ["language"] = CurrentLanguage(),
            ["userid"] = UserId,
        });

    /// <summary>A play of an archive video began or ended (<paramref name="playEvent"/> "start" or "stop").</summary>
    public static void ArchiveVideoPlayed(string? videoPath, float percentPlayed, string playId, string playEvent) =>
        LogEvent("archive_video_played", new OrderedDictionary<string, object?>
        {
            ["videoPath"] = videoPath,
            ["percentPlayed"] = percentPlayed,
            ["playId"] = playId,
            ["playEvent"] = playEvent,
            ["language"] = CurrentLanguage(),
            ["userid"] = UserId,
        });

    /// <summary>
    /// Hands the event to the platform's analytics service with its values as they are, queues it with its
    /// values as text, and starts an upload unless one is busy. Without a component in the scene there is
    /// nowhere to log to, and the event is ignored.
    /// </summary>
    /// <param name="data">Keys and values, enumerated in the order they were added.</param>
    public static void LogEvent(string name, IReadOnlyDictionary<string, object?> data)
    {
        var helper = _instance;
        if (helper is null || !Consent) return;
        ArgumentNullException.ThrowIfNull(data);

        try
        {
            helper.Engine.Services.Analytics.CustomEvent(name, data);
        }
        catch (Exception e)
        {
            // The platform's service refusing an event does not keep it from the upload.
            helper.Log.Exception(e, helper.Node);
        }

        var request = new CustomEventRequest { Name = name ?? "", EventId = Guid.NewGuid().ToString("D") };
        foreach (var (key, value) in data) request.Data.Add(new DataInfo { Name = key, Value = FormatValue(value) });
        _requestQueue.Enqueue(request);
        DropOldestBeyondLimit(helper);

        // An inactive helper cannot run routines; it sends what waits when it is active again.
        if (helper.Node.ActiveInHierarchy) helper.StartRoutine(helper.TrySubmitQueue());
        _waitingChanged = true;
    }

    /// <summary>
    /// The reader turns usage statistics on or off; the choice is kept as a preference. Off deletes the
    /// events waiting for upload (an upload under way is left to end unheeded); on again starts with a new
    /// user id, so the two periods cannot be tied together.
    /// </summary>
    public static void SetConsent(bool consent)
    {
        if (_instance is not { } helper || consent == Consent) return;
        Consent = consent;
        var preferences = helper.Engine.Services.Preferences;
        preferences.SetInt(ConsentKey, consent ? 1 : 0);
        if (consent)
        {
            UserId = Guid.NewGuid().ToString("D");
            preferences.SetString(UserIdKey, UserId);
            return;
        }

        _generation++;
        _isSendingRequest = false;
        _bundlesInFlight.Clear();
        _requestQueue.Clear();
        _waitingChanged = true;
        helper.Log.Info("Usage statistics are off; the waiting events are deleted.", helper.Node);
    }

    /// <summary>
    /// A value as the upload carries it: "{0}" written the German way whatever this machine's culture is
    /// (numbers, dates and every other type that formats by culture); nothing becomes "". Floats keep at most
    /// 7 significant digits (a third is 0,3333333, not the round-trip text 0,33333334).
    /// </summary>
    internal static string FormatValue(object? value) =>
        value is float number ? number.ToString("G7", GermanFormat.Instance) : string.Format(GermanFormat.Instance, "{0}", value);

    /// <summary>
    /// Created: takes over as the instance and reads or makes the user id. In a new run it queues the events the
    /// last run left; in the same run it keeps the waiting events as they are in memory (the file may be a frame
    /// behind).
    /// </summary>
    protected override void Awake()
    {
        var sameRun = _stateEngine == Engine;
        _stateEngine = Engine;
        _instance = this;
        _generation++;
        _isSendingRequest = false;
        UserId = ReadOrCreateUserId();
        Consent = Engine.Services.Preferences.GetInt(ConsentKey, 1) != 0;
        if (sameRun)
        {
            if (WaitingEvents.Count > 0) Log.Info($"{WaitingEvents.Count} waiting analytics events carry over to the new analytics component.", Node);
            return;
        }

        _bundlesInFlight.Clear();
        _uploadsFailing = false;
        _failedUploads = 0;

        var services = Engine.Services;
        try
        {
            _pendingFile = new PendingEventsFile(Path.Combine(services.Folders.DataFolder, PendingEventsFile.RelativePath), services.Json, Log);
        }
        catch (Exception e)
        {
            _pendingFile = null;
            Log.Warning($"No data folder for waiting analytics events ({e.Message}); they are kept in memory only.", Node);
        }

        // A new run: the file holds what the last one left.
        // Turned off, nothing waits: what a run before left is deleted with the next write.
        _requestQueue = new Queue<CustomEventRequest>(Consent ? _pendingFile?.Load() ?? [] : []);
        _waitingChanged = !Consent;
        if (_requestQueue.Count > 0) Log.Info($"{_requestQueue.Count} analytics events from an earlier run wait for upload.", Node);
        DropOldestBeyondLimit(this);
    }

    /// <summary>First activated: every start of the app sends "app_started", which also uploads what waits.</summary>
    protected override void Start()
    {
        _started = true;
        LogEvent("app_started", new OrderedDictionary<string, object?> { ["userid"] = UserId });
    }

    /// <summary>Active again after an upload routine was stopped with the node: the waiting events go out.</summary>
    protected override void OnEnable()
    {
        if (_started && _instance == this && _requestQueue.Count > 0) StartRoutine(TrySubmitQueue());
    }

    /// <summary>After the frame's routines: one write however many events came and went in the frame.</summary>
    protected override void LateUpdate()
    {
        if (_waitingChanged && _instance == this) SavePending();
    }

    /// <summary>Paused apps may be ended without another frame: the waiting events are written now.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && _instance == this) SavePending();
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        if (_waitingChanged) SavePending();
        _instance = null;
    }

    /// <summary>
    /// The upload routine. Its first step sends at once unless an upload is busy. After each upload it waits, the
    /// cool-down after a success or the growing retry delay after a failure, and sends again while events wait.
    /// A bundle whose upload failed goes back to the front of the queue; one the service refused is dropped. A
    /// routine of a replaced component settles the bundle it has in flight and sends nothing more.
    /// </summary>
    private IEnumerator TrySubmitQueue()
    {
        if (_isSendingRequest) yield break;
        _isSendingRequest = true;
        var generation = _generation;
        CustomEventRequest[]? bundle = null;
        try
        {
            while (_requestQueue.Count > 0 && generation == _generation)
            {
                bundle = TakeBundle();
                _bundlesInFlight.Add(bundle);
                bool delivered;
                using (var request = Post(bundle))
                {
                    yield return request;
                    _bundlesInFlight.Remove(bundle);
                    delivered = Settle(request, bundle);
                    bundle = null;
                }

                if (generation != _generation)
                {
                    // The newest component sends what came back.
                    if (!delivered) _instance?.SendWaiting();
                    yield break;
                }

                yield return new WaitForSeconds(delivered ? UploadCoolDownSeconds : RetryDelaySeconds(_failedUploads, Random.Shared.NextSingle()));
            }
        }
        finally
        {
            // Also reached when the routine is stopped mid-upload: its bundle waits again, nothing is lost (its ids
            // keep the service from storing it twice should it have arrived).
            if (bundle is not null)
            {
                _bundlesInFlight.Remove(bundle);
                PutBack(bundle);
            }

            if (generation == _generation) _isSendingRequest = false;
        }
    }

    /// <summary>
    /// The wait after the <paramref name="failures"/>-th failed upload in a row: the cool-down doubled for each
    /// failure before it, at most <see cref="MaxRetryDelaySeconds"/>, made up to <see cref="RetryJitter"/> longer by
    /// <paramref name="random"/> (0 to 1) and still at most the maximum.
    /// </summary>
    internal static float RetryDelaySeconds(int failures, float random)
    {
        var doubled = UploadCoolDownSeconds * MathF.Pow(2, Math.Clamp(failures - 1, 0, 16));
        var delay = MathF.Min(doubled, MaxRetryDelaySeconds);
        return MathF.Min(delay * (1 + RetryJitter * Math.Clamp(random, 0, 1)), MaxRetryDelaySeconds);
    }

    private void SendWaiting()
    {
        if (_requestQueue.Count > 0 && Node.ActiveInHierarchy) StartRoutine(TrySubmitQueue());
    }

    /// <summary>Events from the front of the queue, as many as one bundle carries.</summary>
    private CustomEventRequest[] TakeBundle()
    {
        var json = Engine.Services.Json;
        var taken = new List<CustomEventRequest>();
        var bytes = 0;
        while (_requestQueue.TryPeek(out var next) && taken.Count < MaxBundleEvents)
        {
            var size = Utf8.GetByteCount(json.ToJson(next)) + 1;
            if (taken.Count > 0 && bytes + size > MaxBundleBytes) break;
            taken.Add(_requestQueue.Dequeue());
            bytes += size;
        }

        return [.. taken];
    }

    private WebRequest Post(CustomEventRequest[] requests)
    {
        var services = Engine.Services;
        var url = string.Format(CultureInfo.InvariantCulture, BundleUrlFormat, ServiceSettings.BaseUrl);
        var body = Utf8.GetBytes(services.Json.ToJson(new CustomEventRequestBundle { Requests = [.. requests] }));
        return services.Http.Post(url, body, JsonContentType, Engine.MainThread,
            [new KeyValuePair<string, string>("Content-Type", JsonContentType)], ServiceSettings.UploadLimits);
    }

    /// <summary>Decides what becomes of a bundle once its upload has ended; false when it waits for another try.</summary>
    private bool Settle(WebRequest request, CustomEventRequest[] bundle)
    {
        var count = bundle.Length;
        var code = request.ResponseCode;
        _waitingChanged = true;
        if (request.IsNetworkError || code == 0 || code >= 500 || code == 408 || code == 429)
        {
            PutBack(bundle);
            _failedUploads++;
            if (!_uploadsFailing) Log.Warning($"Analytics upload failed ({Describe(request)}); {count} events wait for the next try.", Node);
            _uploadsFailing = true;
            return false;
        }

        // A refusal (any other status of 400 and above) would come again with every retry.
        if (code >= 400) Log.Warning($"The content service refused an analytics bundle ({Describe(request)}); its {count} events are dropped.", Node);
        else if (_uploadsFailing) Log.Info("Analytics uploads reach the content service again.", Node);
        _uploadsFailing = false;
        _failedUploads = 0;
        return true;
    }

    private void PutBack(CustomEventRequest[] bundle)
    {
        // Turned off meanwhile: the events are deleted, not kept for later.
        if (!Consent) return;
        _requestQueue = new Queue<CustomEventRequest>([.. bundle, .. _requestQueue]);
        _waitingChanged = true;
        DropOldestBeyondLimit(this);
    }

    private static void DropOldestBeyondLimit(AnalyticsHelper helper)
    {
        var excess = _requestQueue.Count - MaxWaitingEvents;
        if (excess <= 0) return;
        for (var i = 0; i < excess; i++) _requestQueue.Dequeue();
        _waitingChanged = true;
        helper.Log.Warning($"More than {MaxWaitingEvents} analytics events wait for upload; the {excess} oldest are dropped.", helper.Node);
    }

    private static void SavePending()
    {
        _waitingChanged = false;
        _pendingFile?.Save(WaitingEvents);
    }

    private static string Describe(WebRequest request) =>
        request.Error.Length > 0 ? request.Error : $"HTTP {request.ResponseCode}";

    private string ReadOrCreateUserId()
    {
        var preferences = Engine.Services.Preferences;
        var stored = preferences.GetString(UserIdKey);
        if (!string.IsNullOrEmpty(stored)) return stored;
        var created = Guid.NewGuid().ToString("D");
        preferences.SetString(UserIdKey, created);
        return created;
    }

    // Receivers tell a video event from a scan by its "contentId"; "playId" and "playEvent" pair a start with its stop.
    private static void LogVideoEvent(int contentId, string? videoPath, float percentPlayed, string playId, string playEvent) =>
        LogEvent("marker_scanned", new OrderedDictionary<string, object?>
        {
            ["contentId"] = contentId,
            ["videoPath"] = videoPath,
            ["percentPlayed"] = percentPlayed,
            ["playId"] = playId,
            ["playEvent"] = playEvent,
            ["language"] = CurrentLanguage(),
            ["userid"] = UserId,
        });

    private static SystemLanguage CurrentLanguage() =>
        _instance?.Engine.Services.Language.Current ?? SystemLanguage.Unknown;
}
