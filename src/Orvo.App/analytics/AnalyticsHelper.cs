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
/// next start sends them. One component in the first scene; the operations are static, so callers log
/// events without holding a reference to it. The newest component takes over.
/// </summary>
public sealed class AnalyticsHelper : Component
{
    public const string UserIdKey = "AnalyticsUserId";

    /// <summary>The reader's choice on the info screen: 1 (or absent) shares usage statistics, 0 does not.</summary>
    public const string ConsentKey = "ShareUsageStatistics";

    public const float UploadCoolDownSeconds = 5f;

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

    /// <summary>The service reads numbers written the German way (0,5), whatever this machine's culture is.</summary>
    private static readonly NumberFormatInfo GermanNumbers = new()
    {
        NumberDecimalSeparator = ",",
        NumberGroupSeparator = ".",
        PositiveInfinitySymbol = "∞",
        NegativeInfinitySymbol = "-∞",
    };

    private static AnalyticsHelper? _instance;
    private static Queue<CustomEventRequest> _requestQueue = new();
    private static CustomEventRequest[]? _bundleInFlight;
    private static bool _isSendingRequest;
    private static PendingEventsFile? _pendingFile;
    private static bool _uploadsFailing;
    private static bool _waitingChanged;

    // Counts take-overs, so an upload routine of a replaced component leaves the shared state alone.
    private static int _generation;

    private bool _started;

    /// <summary>The anonymous user id that goes with every event; set when the component is created.</summary>
    public static string UserId { get; private set; } = "";

    /// <summary>False while the reader has turned usage statistics off: no event is handed on or queued.</summary>
    public static bool Consent { get; private set; } = true;

    /// <summary>Events not yet delivered, oldest first: the bundle being uploaded, then the queue.</summary>
    internal static IReadOnlyList<CustomEventRequest> WaitingEvents => [.. _bundleInFlight ?? [], .. _requestQueue];

    /// <summary>True from the start of an upload until the cool-down after it has passed.</summary>
    internal static bool IsSendingRequest => _isSendingRequest;

    public static void MarkerTracked(int markerId) =>
        LogEvent("marker_scanned", new OrderedDictionary<string, object?>
        {
            ["markerId"] = markerId,
            ["language"] = CurrentLanguage(),
            ["userid"] = UserId,
        });

    public static void StartedPlayingContent(int contentId, string? videoPath, float percentPlayed) =>
        LogVideoEvent(contentId, videoPath, percentPlayed);

    public static void StoppedPlayingContent(int contentId, string? videoPath, float percentPlayed) =>
        LogVideoEvent(contentId, videoPath, percentPlayed);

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

        var request = new CustomEventRequest { Name = name ?? "" };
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
        _bundleInFlight = null;
        _requestQueue.Clear();
        _waitingChanged = true;
        helper.Log.Info("Usage statistics are off; the waiting events are deleted.", helper.Node);
    }

    /// <summary>
    /// A value as the upload carries it: "{0}" with German number formatting; nothing becomes "". Floats keep
    /// at most 7 significant digits (a third is 0,3333333, not the round-trip text 0,33333334).
    /// </summary>
    internal static string FormatValue(object? value) =>
        value is float number ? number.ToString("G7", GermanNumbers) : string.Format(GermanNumbers, "{0}", value);

    /// <summary>Created: takes over as the instance, reads or makes the user id, and queues the events the last run left.</summary>
    protected override void Awake()
    {
        _instance = this;
        _generation++;
        _isSendingRequest = false;
        _bundleInFlight = null;
        _uploadsFailing = false;
        UserId = ReadOrCreateUserId();
        Consent = Engine.Services.Preferences.GetInt(ConsentKey, 1) != 0;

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

        // The file mirrors the queue, so it replaces what a component before this one left in memory.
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
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// The upload routine. Its first step sends at once unless an upload is busy. After each upload and its
    /// cool-down it sends again while events wait. A bundle whose upload failed goes back to the front of the
    /// queue; one the service refused is dropped.
    /// </summary>
    private IEnumerator TrySubmitQueue()
    {
        if (_isSendingRequest) yield break;
        _isSendingRequest = true;
        var generation = _generation;
        try
        {
            while (_requestQueue.Count > 0 && generation == _generation)
            {
                _bundleInFlight = TakeBundle();
                using (var request = Post(_bundleInFlight))
                {
                    yield return request;
                    if (generation != _generation) yield break;
                    Settle(request);
                }

                yield return new WaitForSeconds(UploadCoolDownSeconds);
            }
        }
        finally
        {
            // Also reached when the routine is stopped mid-upload: its bundle waits again, nothing is lost.
            if (generation == _generation)
            {
                if (_bundleInFlight is not null) PutBack();
                _isSendingRequest = false;
            }
        }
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
            [new KeyValuePair<string, string>("Content-Type", JsonContentType)]);
    }

    /// <summary>Decides what becomes of the bundle in flight once its upload has ended.</summary>
    private void Settle(WebRequest request)
    {
        var count = _bundleInFlight!.Length;
        var code = request.ResponseCode;
        if (request.IsNetworkError || code == 0 || code >= 500 || code == 408 || code == 429)
        {
            PutBack();
            if (!_uploadsFailing) Log.Warning($"Analytics upload failed ({Describe(request)}); {count} events wait for the next try.", Node);
            _uploadsFailing = true;
        }
        else
        {
            // A refusal (any other status of 400 and above) would come again with every retry.
            if (code >= 400) Log.Warning($"The content service refused an analytics bundle ({Describe(request)}); its {count} events are dropped.", Node);
            else if (_uploadsFailing) Log.Info("Analytics uploads reach the content service again.", Node);
            _uploadsFailing = false;
            _bundleInFlight = null;
        }

        _waitingChanged = true;
    }

    private void PutBack()
    {
        _requestQueue = new Queue<CustomEventRequest>([.. _bundleInFlight!, .. _requestQueue]);
        _bundleInFlight = null;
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

    private static void LogVideoEvent(int contentId, string? videoPath, float percentPlayed) =>
        LogEvent("marker_scanned", new OrderedDictionary<string, object?>
        {
            ["contentId"] = contentId,
            ["videoPath"] = videoPath,
            ["percentPlayed"] = percentPlayed,
            ["language"] = CurrentLanguage(),
            ["userid"] = UserId,
        });

    private static SystemLanguage CurrentLanguage() =>
        _instance?.Engine.Services.Language.Current ?? SystemLanguage.Unknown;
}
