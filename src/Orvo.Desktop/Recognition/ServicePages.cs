using Orvo.Desktop.Desk;
using Orvo.Desktop.Pages;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Recognition;

/// <summary>
/// The pages the content service found that the device does not track: each one's picture is fetched once, off the
/// main thread, and the page then joins the pages the desk tracks, so the device follows it from the next pictures
/// on and the app gets its search result as for any page. The picture is outside data: its size is bounded and it
/// must decode.
/// </summary>
public sealed class ServicePages : IDisposable
{
    /// <summary>A page's picture larger than this is refused: printed pages are a few megabytes at most.</summary>
    private const int MaxPictureBytes = 32 << 20;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>A page whose picture could not be had is not asked for again before this.</summary>
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(30);

    private readonly DeskTracker _desk;
    private readonly MainThreadQueue _mainThread;
    private readonly DebugLog _log;
    private readonly int _pageImageSide;
    private readonly TimeProvider _clock;
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _stopping = new();
    private readonly HashSet<string> _fetching = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTimeOffset> _failed = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <param name="pageImageSide">The longest side of a page's picture as the desk draws it (<see cref="DeskOptions.PageImageSide"/>).</param>
    public ServicePages(DeskTracker desk, MainThreadQueue mainThread, DebugLog log, int pageImageSide, TimeProvider? clock = null)
    {
        _desk = desk;
        _mainThread = mainThread;
        _log = log;
        _pageImageSide = pageImageSide;
        _clock = clock ?? TimeProvider.System;
        _client = new HttpClient { Timeout = Patience, MaxResponseContentBufferSize = MaxPictureBytes };
    }

    /// <summary>Pages added to the desk's tracked pages since the start.</summary>
    public int Added { get; private set; }

    /// <summary>On the main thread: the pages of an answer that the device does not track yet have their pictures fetched.</summary>
    public void Found(IReadOnlyList<ServiceFind> finds)
    {
        foreach (var find in finds)
        {
            if (_disposed || IsTracked(find.TargetId) || _fetching.Contains(find.TargetId)) continue;
            if (_failed.TryGetValue(find.TargetId, out var failedAt) && _clock.GetUtcNow() - failedAt < RetryAfter) continue;
            _fetching.Add(find.TargetId);
            _log.Info($"Recognition: the content service found '{find.TargetId}' ({find.Name}), which the device does not track; its picture is fetched.");
            _mainThread.BeginWork();
            _ = Task.Run(async () =>
            {
                var (page, problem) = await FetchAsync(find);
                _mainThread.Post(() => Fetched(find, page, problem));
                _mainThread.EndWork();
            });
        }
    }

    /// <summary>
    /// The pages without the picture files they are matched by: drawn where they lie, and found in the camera's pixels
    /// only once the service has found them (--recognition service).
    /// </summary>
    public static IReadOnlyList<DeskPage> WithoutPictureFiles(IReadOnlyList<DeskPage> pages) => pages.Select(p => WithPictureFile(p, null)).ToList();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stopping.Cancel();
        _client.Dispose();
        _stopping.Dispose();
    }

    /// <summary>A page the device looks for in the pictures: on the desk with its picture to match.</summary>
    private bool IsTracked(string targetId) => _desk.Pages.Any(p => p.TargetId == targetId && p.ImageFile is not null);

    private static DeskPage WithPictureFile(DeskPage page, byte[]? file)
    {
        var copy = new DeskPage(page.TargetId, page.Name, page.WidthMeters, page.HeightMeters, page.Metadata, page.Image, file, page.LaidOnDesk);
        return page.LaidOnDesk ? copy.PlaceOnTable(page.Position.X, page.Position.Z, page.YawDegrees) : copy;
    }

    private async Task<(DeskPage? Page, string? Problem)> FetchAsync(ServiceFind find)
    {
        byte[] bytes;
        try
        {
            bytes = await _client.GetByteArrayAsync(find.ImageUrl, _stopping.Token);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            return (null, e is TaskCanceledException && !_stopping.IsCancellationRequested ? $"no answer within {Patience.TotalSeconds:0} s" : e.Message);
        }

        if (!ImageDecoder.TryReadSize(bytes, out _, out _, out var error)) return (null, $"it is no picture ({error})");
        if (DeskSetup.Decode(bytes, _pageImageSide) is not { } image) return (null, "it could not be decoded");
        return (new DeskPage(find.TargetId, find.Name, find.WidthMeters, find.HeightMeters, find.Metadata, image, bytes, laidOnDesk: false), null);
    }

    /// <summary>On the main thread: the page joins the tracked pages (in place of a desk page of the same target without its picture).</summary>
    private void Fetched(ServiceFind find, DeskPage? page, string? problem)
    {
        _fetching.Remove(find.TargetId);
        if (_disposed) return;
        if (page is null)
        {
            _failed[find.TargetId] = _clock.GetUtcNow();
            _log.Warning($"Recognition: the picture of '{find.TargetId}' could not be had from {find.ImageUrl} ({problem}); the page is not tracked.");
            return;
        }

        if (IsTracked(find.TargetId)) return;
        _failed.Remove(find.TargetId);
        // A page of the desk keeps its place there and the picture it is drawn with; it gains what it is matched by.
        if (_desk.Pages.FirstOrDefault(p => p.TargetId == find.TargetId) is { LaidOnDesk: true } onDesk) page = WithPictureFile(onDesk, page.ImageFile);
        var pages = _desk.Pages.Where(p => p.TargetId != find.TargetId).Append(page).ToList();
        _desk.UsePages(pages);
        Added++;
        _log.Info($"Recognition: '{find.TargetId}' is tracked on the device from now on ({pages.Count} pages).");
    }
}
