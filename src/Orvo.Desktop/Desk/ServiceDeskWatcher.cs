using Orvo.App;
using Orvo.App.Recognition;
using Orvo.Desktop.Pages;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Net;

namespace Orvo.Desktop.Desk;

/// <summary>
/// Keeps the desk with what the content service publishes while the app runs. The service's target list is asked for
/// every <see cref="PollSeconds"/>, and when scanning starts again (the reader is back at the scanner) if the last ask
/// is <see cref="MinGapSeconds"/> old, through the platform's HTTP client past the cache's freshness (an unchanged list
/// costs a 304). When the list changed, the service published a new version: the app hears of it (a page placed
/// before asks for its marker again the next time it is recognised), and the pages are laid off the main thread (new
/// pictures downloaded, list and pictures kept for a start without the service) and handed to the desk through
/// <see cref="DeskTracker.UsePages"/>; pages that stay keep their places. A desk the user named (--desk) is not
/// replaced: when it and the service disagree, the log says so, once for each new disagreement.
/// </summary>
public sealed class ServiceDeskWatcher : IFrameStage
{
    public const double PollSeconds = 30, MinGapSeconds = 5;
    private const int MaxListBytes = 4 << 20;

    private readonly DeskTracker _desk;
    private readonly string _targetsUrl;
    private readonly string _keep;
    private readonly DeskOptions _options;
    private readonly DebugLog _log;
    private readonly bool _follows;
    private IReadOnlyList<DeskTargetRecord>? _seen;
    private Dictionary<string, (DeskTargetRecord Record, DeskPage Page)> _laid = new(StringComparer.Ordinal);
    private WebRequest? _request;
    private Task? _laying;
    private double _lastAsked;
    private bool _wasScanning, _failing;
    private string? _disagreement;

    /// <param name="follows">The desk lays what the service lists; false for a desk the user named, only compared.</param>
    /// <param name="laidFrom">The list the desk was laid from at start, page by page; nothing when it was not the service's
    /// (a kept list, the demo), which the first answer then replaces.</param>
    public ServiceDeskWatcher(DeskTracker desk, string baseUrl, string keep, DeskOptions options, DebugLog log, bool follows,
        IReadOnlyList<DeskTargetRecord>? laidFrom = null)
    {
        _desk = desk;
        _targetsUrl = baseUrl + ServiceDesk.TargetsPath;
        _keep = keep;
        _options = options;
        _log = log;
        _follows = follows;
        _seen = laidFrom;
        // A desk laid from the service's list just now is asked about after the first interval; any other at once.
        _lastAsked = laidFrom is null ? double.NegativeInfinity : 0;
        if (laidFrom is not null) Remember(laidFrom, desk.Pages);
    }

    /// <summary>
    /// What the desk makes of a new version's pages before it tracks them, as it made of the first version's: with the
    /// content service recognising the pages, they come without the picture files the device would match them by.
    /// </summary>
    public Func<IReadOnlyList<DeskPage>, IReadOnlyList<DeskPage>>? Prepare { get; set; }

    /// <summary>New versions seen since the start.</summary>
    public int VersionsSeen { get; private set; }

    public void Run(Engine engine)
    {
        var now = engine.Time.Time;
        var backAtScanner = _desk.IsScanning && !_wasScanning;
        _wasScanning = _desk.IsScanning;
        if (_request is { IsDone: true } answered) Read(engine, answered);
        if (_request is not null || _laying is not null) return;
        var since = now - _lastAsked;
        if (since >= PollSeconds || (backAtScanner && since >= MinGapSeconds)) Ask(engine, now);
    }

    private void Ask(Engine engine, double now)
    {
        _lastAsked = now;
        engine.Services.Cache?.Expire(_targetsUrl);
        _request = engine.Services.Http.Get(_targetsUrl, engine.MainThread, new HttpLimits(MaxListBytes, TimeSpan.FromSeconds(10)));
    }

    private void Read(Engine engine, WebRequest request)
    {
        _request = null;
        using (request)
        {
            if (!request.IsSuccessful() || request.IsOfflineCopy)
            {
                if (!_failing) _log.Info($"Desk: the service's target list could not be had ({request.Error}); asked again in {PollSeconds:0} s.");
                _failing = true;
                return;
            }

            _failing = false;
            var records = DeskCatalogue.Parse(request.Text, _log);
            if (_seen is not null && _seen.SequenceEqual(records)) return;
            _seen = records;
            if (!_follows)
            {
                Compare(records);
                return;
            }

            VersionsSeen++;
            AppParts.Of(engine).NewVersionPublished();
            Lay(engine, records);
        }
    }

    /// <summary>A desk the user named, against the service's list: a disagreement is logged once, until it changes.</summary>
    private void Compare(IReadOnlyList<DeskTargetRecord> records)
    {
        var difference = ServiceDesk.Disagreement(_desk.Pages, records);
        if (difference is not null && difference != _disagreement)
            _log.Warning($"Desk: the desk's pages and the content service's targets disagree: {difference}. Pages the service does not know show no digital content.");
        _disagreement = difference;
    }

    /// <summary>The pages of <paramref name="records"/>, made off the main thread and handed to the desk on it.</summary>
    private void Lay(Engine engine, IReadOnlyList<DeskTargetRecord> records)
    {
        var laid = _laid;
        _log.Info($"Desk: the service published another version ({records.Count} targets); laying its pages.");
        _laying = engine.MainThread.Track(Task.Run(() =>
        {
            try
            {
                var pages = DeskSetup.PagesOf(records, r => laid.TryGetValue(r.TargetId, out var kept) && kept.Record == r ? kept.Page : null,
                    _keep, _options, _log);
                engine.MainThread.Post(() => Use(records, pages));
            }
            catch (Exception e)
            {
                engine.MainThread.Post(() =>
                {
                    _laying = null;
                    _log.Error($"Desk: the pages of the service's new version could not be laid ({e.Message}); the desk stays as it was.");
                });
            }

            return true;
        }));
    }

    /// <summary>On the main thread: pages whose TargetId lay on the desk take its place there, new ones are laid beyond.</summary>
    private void Use(IReadOnlyList<DeskTargetRecord> records, List<DeskPage> pages)
    {
        _laying = null;
        var lying = _desk.Pages.ToDictionary(p => p.TargetId, StringComparer.Ordinal);
        var added = new List<DeskPage>();
        foreach (var page in pages)
        {
            if (!lying.TryGetValue(page.TargetId, out var before) || !before.LaidOnDesk) added.Add(page);
            else if (before != page) page.PlaceOnTable(before.Position.X, before.Position.Z, before.YawDegrees);
        }

        DeskLayout.Add(pages.Except(added).ToList(), added);
        Remember(records, pages);
        var listed = pages.Select(p => p.TargetId).ToHashSet(StringComparer.Ordinal);
        // Pages found elsewhere (by the service's recognition, not lying on the desk) stay tracked.
        var tracked = (Prepare?.Invoke(pages) ?? pages).Concat(_desk.Pages.Where(p => !p.LaidOnDesk && !listed.Contains(p.TargetId))).ToList();
        var left = lying.Keys.Except(tracked.Select(p => p.TargetId)).ToList();
        _desk.UsePages(tracked);
        _log.Info($"Desk: {pages.Count} pages from the service's new version on the desk"
            + (added.Count > 0 ? $"; new: {string.Join(", ", added.Select(p => p.TargetId))}" : "")
            + (left.Count > 0 ? $"; gone: {string.Join(", ", left)}" : "") + ".");
    }

    private void Remember(IReadOnlyList<DeskTargetRecord> records, IReadOnlyList<DeskPage> pages)
    {
        var byId = pages.ToDictionary(p => p.TargetId, StringComparer.Ordinal);
        _laid = records.Where(r => byId.ContainsKey(r.TargetId)).ToDictionary(r => r.TargetId, r => (r, byId[r.TargetId]), StringComparer.Ordinal);
    }
}
