using System.Collections;
using System.Globalization;
using System.Text;
using Orvo.App.Recognition;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.Net;
using Orvo.Platform.Storage;

namespace Orvo.App.Analytics;

/// <summary>
/// Usage analytics. Every event goes at once to the platform's analytics service and into a queue that is
/// uploaded to the content service, one bundle at a time with a cool-down after each upload. The waiting
/// events are mirrored to a file in the data folder at the end of every frame in which they changed, so
/// they survive a failed upload, a quit (the host ends the program without notice) or a crash, and the
/// next start sends them. Each event carries an id made when it is logged, so the service stores it once
/// however often a lost reply makes us send it again. While the service fails, the tries back off (5 s doubling
/// to 5 minutes, with jitter) until one succeeds. One component in the first scene; the operations are static,
/// so callers log events without holding a reference to it: they act on the engine's <see cref="AnalyticsQueue"/>
/// (that of the calling thread's engine, unless one is passed), which the newest component takes over.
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

    private bool _started;

    // Halved after the service refused a bundle, until the event it refuses is found alone; doubled back after a delivery.
    private int _bundleLimit = MaxBundleEvents;

    // The engine's queue, which outlives this component; set when it is created.
    private AnalyticsQueue _q = null!;

    /// <summary>The anonymous user id that goes with every event of the calling thread's engine.</summary>
    public static string UserId => QueueOf(Engine.Current).UserId;

    /// <summary>False while the reader has turned usage statistics off: no event is handed on or queued.</summary>
    public static bool Consent => QueueOf(Engine.Current).Consent;

    /// <summary>Events not yet delivered, oldest first: the bundle being uploaded, then the queue.</summary>
    internal static IReadOnlyList<CustomEventRequest> WaitingEvents => QueueOf(Engine.Current).WaitingEvents;

    /// <summary>An upload has been sent and not yet answered.</summary>
    internal static bool IsUploadInFlight => QueueOf(Engine.Current).BundlesInFlight.Count > 0;

    /// <summary>True from the start of an upload until the cool-down after it has passed.</summary>
    internal static bool IsSendingRequest => QueueOf(Engine.Current).IsSendingRequest;

    /// <summary>The user id of <paramref name="engine"/>'s analytics.</summary>
    public static string UserIdOf(Engine engine) => QueueOf(engine).UserId;

    /// <summary>Whether <paramref name="engine"/>'s reader shares usage statistics.</summary>
    public static bool ConsentOf(Engine engine) => QueueOf(engine).Consent;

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
    public static void LinkOpened(int markerId, int contentId) => LogItemEvent("link_opened", markerId, contentId);

    /// <summary>A page's gallery was open and is closed again; <paramref name="picturesSeen"/> different pictures were shown.</summary>
    public static void GalleryOpened(int markerId, int contentId, int picturesSeen) =>
        LogItemEvent("gallery_opened", markerId, contentId, ("picturesSeen", picturesSeen));

    /// <summary>A page's 360° picture was open and is closed again, after <paramref name="secondsViewed"/>.</summary>
    public static void PanoramaOpened(int markerId, int contentId, float secondsViewed) =>
        LogItemEvent("panorama_opened", markerId, contentId, ("secondsViewed", secondsViewed));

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

    /// <inheritdoc cref="LogEvent(Engine, string, IReadOnlyDictionary{string, object?})"/>
    public static void LogEvent(string name, IReadOnlyDictionary<string, object?> data) => LogEvent(Engine.Current, name, data);

    /// <summary>
    /// Hands the event to the platform's analytics service with its values as they are, queues it with its
    /// values as text, and starts an upload unless one is busy. Without a component in the scene there is
    /// nowhere to log to, and the event is ignored.
    /// </summary>
    /// <param name="data">Keys and values, enumerated in the order they were added.</param>
    public static void LogEvent(Engine engine, string name, IReadOnlyDictionary<string, object?> data)
    {
        var q = QueueOf(engine);
        var helper = q.Helper;
        if (helper is null || !q.Consent) return;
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
        q.Requests.Enqueue(request);
        helper.DropOldestBeyondLimit();

        // An inactive helper cannot run routines; it sends what waits when it is active again.
        if (helper.Node.ActiveInHierarchy) helper.StartRoutine(helper.TrySubmitQueue());
        q.WaitingChanged = true;
    }

    /// <summary>
    /// The reader turns usage statistics on or off; the choice is kept as a preference. Off deletes the
    /// events waiting for upload (an upload under way is left to end unheeded); on again starts with a new
    /// user id, so the two periods cannot be tied together.
    /// </summary>
    public static void SetConsent(bool consent) => SetConsent(Engine.Current, consent);

    /// <inheritdoc cref="SetConsent(bool)"/>
    public static void SetConsent(Engine engine, bool consent)
    {
        var q = QueueOf(engine);
        if (q.Helper is not { } helper) return;
        var preferences = helper.Engine.Services.Preferences;
        var unread = ConsentUnread(preferences);
        if (consent == q.Consent && !unread) return;
        q.Consent = consent;
        preferences.SetInt(ConsentKey, consent ? 1 : 0);
        if (consent)
        {
            q.UserId = Guid.NewGuid().ToString("D");
            preferences.SetString(UserIdKey, q.UserId);
            // Chosen again after it could not be read: what the file kept goes out now.
            if (unread && q.PendingFile?.Load() is { Count: > 0 } kept)
            {
                q.Requests = new Queue<CustomEventRequest>([.. kept, .. q.Requests]);
                helper.DropOldestBeyondLimit();
                helper.SendWaiting();
            }

            return;
        }

        q.Generation++;
        q.IsSendingRequest = false;
        q.BundlesInFlight.Clear();
        q.Requests.Clear();
        q.WaitingChanged = true;
        helper.Log.Info("Usage statistics are off; the waiting events are deleted.", helper.Node);
    }

    /// <summary>
    /// The stored choice; on when never made. When the preferences could not all be read and the choice is not
    /// among what was read, it fails closed: off until the reader chooses again.
    /// </summary>
    private static bool StoredConsent(IPreferences preferences) =>
        ConsentIsStored(preferences) ? preferences.GetInt(ConsentKey, 1) != 0 : !ConsentUnread(preferences);

    // A stored text where the number belongs is no choice either: it reads as either default.
    private static bool ConsentIsStored(IPreferences preferences) =>
        preferences.HasKey(ConsentKey) && preferences.GetInt(ConsentKey, 0) == preferences.GetInt(ConsentKey, 1);

    private static bool ConsentUnread(IPreferences preferences) =>
        !ConsentIsStored(preferences) && (preferences.StartedFromDamagedFile || preferences.HasKey(ConsentKey));

    /// <summary>
    /// A value as the upload carries it: "{0}" written the German way whatever this machine's culture is
    /// (numbers, dates and every other type that formats by culture); nothing becomes "". Floats keep at most
    /// 7 significant digits (a third is 0,3333333, not the round-trip text 0,33333334).
    /// </summary>
    internal static string FormatValue(object? value) =>
        value is float number ? number.ToString("G7", GermanFormat.Instance) : string.Format(GermanFormat.Instance, "{0}", value);

    /// <summary>
    /// Created: takes over the engine's queue and reads or makes the user id. The engine's first component queues
    /// the events the last run left; a later one keeps the waiting events as they are in memory (the file may be a
    /// frame behind).
    /// </summary>
    protected override void Awake()
    {
        var q = _q = QueueOf(Engine);
        var sameRun = q.Loaded;
        q.Loaded = true;
        q.Helper = this;
        Engine.ApplicationPauseHandled += OnPauseHandled;
        q.Generation++;
        q.IsSendingRequest = false;
        q.UserId = ReadOrCreateUserId();
        q.Consent = StoredConsent(Engine.Services.Preferences);
        if (sameRun)
        {
            var waiting = q.WaitingEvents.Count;
            if (waiting > 0) Log.Info($"{waiting} waiting analytics events carry over to the new analytics component.", Node);
            return;
        }

        var services = Engine.Services;
        try
        {
            q.PendingFile = new PendingEventsFile(Path.Combine(services.Folders.DataFolder, PendingEventsFile.RelativePath), services.Json, Log);
        }
        catch (Exception e)
        {
            q.PendingFile = null;
            Log.Warning($"No data folder for waiting analytics events ({e.Message}); they are kept in memory only.", Node);
        }

        // A new run: the file holds what the last one left.
        // Turned off, nothing waits: what a run before left is deleted with the next write. A choice that could
        // not be read leaves the file alone until the reader chooses again.
        q.Requests = new Queue<CustomEventRequest>(q.Consent ? q.PendingFile?.Load() ?? [] : []);
        var unread = ConsentUnread(services.Preferences);
        q.WaitingChanged = !q.Consent && !unread;
        if (unread) Log.Warning("The usage statistics choice could not be read; nothing is uploaded until it is made again on the info screen.", Node);
        if (q.Requests.Count > 0) Log.Info($"{q.Requests.Count} analytics events from an earlier run wait for upload.", Node);
        DropOldestBeyondLimit();
    }

    /// <summary>First activated: every start of the app sends "app_started", which also uploads what waits.</summary>
    protected override void Start()
    {
        _started = true;
        LogEvent(Engine, "app_started", new OrderedDictionary<string, object?> { ["userid"] = _q.UserId });
    }

    /// <summary>Active again after an upload routine was stopped with the node: the waiting events go out.</summary>
    protected override void OnEnable()
    {
        if (_started && _q.Helper == this && _q.Requests.Count > 0) StartRoutine(TrySubmitQueue());
    }

    /// <summary>After the frame's routines: one write however many events came and went in the frame.</summary>
    protected override void LateUpdate()
    {
        if (_q.WaitingChanged && _q.Helper == this) SavePending();
    }

    /// <summary>
    /// Paused apps may be ended without another frame: the waiting events are written once every component has had
    /// the pause, so the stops the video overlays log on it are in the file whatever the order of the nodes.
    /// </summary>
    private void OnPauseHandled(bool paused)
    {
        if (paused && _q.Helper == this) SavePending();
    }

    protected override void OnDestroy()
    {
        Engine.ApplicationPauseHandled -= OnPauseHandled;
        if (_q is null || _q.Helper != this) return;
        if (_q.WaitingChanged) SavePending();
        _q.Helper = null;
    }

    /// <summary>
    /// The upload routine. Its first step sends at once unless an upload is busy. After each upload it waits, the
    /// cool-down after a success or the growing retry delay after a failure, and sends again while events wait.
    /// A bundle whose upload failed goes back to the front of the queue; one the service refused is dropped. A
    /// routine of a replaced component settles the bundle it has in flight and sends nothing more.
    /// </summary>
    private IEnumerator TrySubmitQueue()
    {
        var q = _q;
        if (q.IsSendingRequest) yield break;
        q.IsSendingRequest = true;
        var generation = q.Generation;
        CustomEventRequest[]? bundle = null;
        try
        {
            while (q.Requests.Count > 0 && generation == q.Generation)
            {
                bundle = TakeBundle();
                q.BundlesInFlight.Add(bundle);
                bool delivered;
                using (var request = Post(bundle))
                {
                    yield return request;
                    q.BundlesInFlight.Remove(bundle);
                    delivered = Settle(request, bundle);
                    bundle = null;
                }

                if (generation != q.Generation)
                {
                    // The newest component sends what came back.
                    if (!delivered) q.Helper?.SendWaiting();
                    yield break;
                }

                yield return new WaitForSeconds(delivered ? UploadCoolDownSeconds : RetryDelaySeconds(q.FailedUploads, Random.Shared.NextSingle()));
            }
        }
        finally
        {
            // Also reached when the routine is stopped mid-upload: its bundle waits again, nothing is lost (its ids
            // keep the service from storing it twice should it have arrived).
            if (bundle is not null)
            {
                q.BundlesInFlight.Remove(bundle);
                PutBack(bundle);
            }

            if (generation == q.Generation) q.IsSendingRequest = false;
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
        if (_q.Requests.Count > 0 && Node.ActiveInHierarchy) StartRoutine(TrySubmitQueue());
    }

    /// <summary>Events from the front of the queue, as many as one bundle carries.</summary>
    private CustomEventRequest[] TakeBundle()
    {
        var json = Engine.Services.Json;
        var taken = new List<CustomEventRequest>();
        var bytes = 0;
        while (_q.Requests.TryPeek(out var next) && taken.Count < _bundleLimit)
        {
            var size = Utf8.GetByteCount(json.ToJson(next)) + 1;
            if (taken.Count > 0 && bytes + size > MaxBundleBytes) break;
            taken.Add(_q.Requests.Dequeue());
            bytes += size;
        }

        return [.. taken];
    }

    private WebRequest Post(CustomEventRequest[] requests)
    {
        var services = Engine.Services;
        var service = ServiceSettings.Of(Engine);
        var url = string.Format(CultureInfo.InvariantCulture, BundleUrlFormat, service.BaseUrl);
        var body = Utf8.GetBytes(services.Json.ToJson(new CustomEventRequestBundle { Requests = [.. requests] }));
        return services.Http.Post(url, body, JsonContentType, Engine.MainThread,
            [new KeyValuePair<string, string>("Content-Type", JsonContentType)], service.UploadLimits);
    }

    /// <summary>
    /// Decides what becomes of a bundle once its upload has ended; false when it waits for another try. It is
    /// delivered only when the service's own envelope says so, with the number of its events; any other answer
    /// (no answer, a redirect, a page of another server, a status the service does not give) keeps it for a
    /// later try. A bundle the service refuses as malformed is split until the refused event is alone; that
    /// one is set aside and the rest goes on.
    /// </summary>
    private bool Settle(WebRequest request, CustomEventRequest[] bundle)
    {
        var count = bundle.Length;
        var code = request.ResponseCode;
        var q = _q;
        q.WaitingChanged = true;
        var answer = request.IsNetworkError ? null : ServiceAnswer(request);
        if (code is >= 200 and <= 299 && answer is { HasSuccessStatusCode: true } && answer.Data == count)
        {
            if (q.UploadsFailing) Log.Info("Analytics uploads reach the content service again.", Node);
            q.UploadsFailing = false;
            q.FailedUploads = 0;
            _bundleLimit = Math.Min(MaxBundleEvents, _bundleLimit * 2);
            return true;
        }

        if (code is 400 or 413 && answer?.StatusCode == code)
        {
            if (count > 1)
            {
                // Sent again in halves: the events it does take are not held back by the one it refuses.
                _bundleLimit = Math.Max(1, count / 2);
                PutBack(bundle);
                Log.Info($"The content service refused an analytics bundle of {count} events ({Describe(request)}); it is sent again in smaller bundles.", Node);
                return true;
            }

            q.PendingFile?.SetAside(bundle[0]);
            Log.Warning($"The content service refused the analytics event '{LogText.Excerpt(Utf8.GetBytes(bundle[0].Name), 200)}' ({Describe(request)}); it is set aside.", Node);
            return true;
        }

        PutBack(bundle);
        q.FailedUploads++;
        var reason = request.Error.Length > 0 ? request.Error
            : answer is null ? $"HTTP {code}, not the content service's answer"
            : $"HTTP {code}, the service's status {answer.StatusCode} for {answer.Data} of {count} events";
        if (!q.UploadsFailing) Log.Warning($"Analytics upload failed ({reason}); {count} events wait for the next try.", Node);
        q.UploadsFailing = true;
        return false;
    }

    /// <summary>The service's envelope in the answer's body, or nothing when the body is something else.</summary>
    private BundleAnswer? ServiceAnswer(WebRequest request) =>
        request.Text.TrimStart().StartsWith('{') && Engine.Services.Json.TryFromJson<BundleAnswer>(request.Text, out var answer, out _) ? answer : null;

    private void PutBack(CustomEventRequest[] bundle)
    {
        // Turned off meanwhile: the events are deleted, not kept for later.
        if (!_q.Consent) return;
        _q.Requests = new Queue<CustomEventRequest>([.. bundle, .. _q.Requests]);
        _q.WaitingChanged = true;
        DropOldestBeyondLimit();
    }

    private void DropOldestBeyondLimit()
    {
        var excess = _q.Requests.Count - MaxWaitingEvents;
        if (excess <= 0) return;
        for (var i = 0; i < excess; i++) _q.Requests.Dequeue();
        _q.WaitingChanged = true;
        Log.Warning($"More than {MaxWaitingEvents} analytics events wait for upload; the {excess} oldest are dropped.", Node);
    }

    private void SavePending()
    {
        _q.WaitingChanged = false;
        _q.PendingFile?.Save(_q.WaitingEvents);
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

    /// <summary>An event about one item of a page: its marker and content ids, what else it tells, language and user.</summary>
    private static void LogItemEvent(string name, int markerId, int contentId, (string Key, object Value)? detail = null)
    {
        var data = new OrderedDictionary<string, object?> { ["markerId"] = markerId, ["contentId"] = contentId };
        if (detail is var (key, value)) data[key] = value;
        data["language"] = CurrentLanguage();
        data["userid"] = UserId;
        LogEvent(name, data);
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

    private static SystemLanguage CurrentLanguage() => Engine.Current.Services.Language.Current;

    private static AnalyticsQueue QueueOf(Engine engine) => AppParts.Of(engine).Analytics;
}
