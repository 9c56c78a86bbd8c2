using System.Net;
using System.Net.Http.Headers;
using OpenCvSharp;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Recognition;

/// <summary>
/// Asks the content service which pages a camera picture shows (POST api/v1/recognition): at most once every
/// <see cref="Interval"/>, one picture in flight, the picture shrunk and encoded and the answer read off the main
/// thread. The answer is outside data, read by <see cref="ServiceAnswer"/>. What is found, and every log line, comes
/// back through the main-thread queue. A service that cannot be reached, or answers nonsense, is logged once until it
/// answers again; it is never the user's business, since they asked for nothing: the device recognises what it holds.
/// </summary>
public sealed class ServiceRecogniser : IDisposable
{
    public const string RecognitionPath = "api/v1/recognition";

    /// <summary>The shortest time between two pictures sent.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(300);

    /// <summary>A generous answer for <see cref="ServiceAnswer.MaxFound"/> pages; anything longer is refused.</summary>
    private const int MaxAnswerBytes = 64 * 1024;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan LongestHoldBack = TimeSpan.FromSeconds(30);

    private readonly HttpClient _client;
    private readonly Uri _address;
    private readonly MainThreadQueue _mainThread;
    private readonly DebugLog _log;
    private readonly TimeProvider _clock;
    private readonly CancellationTokenSource _stopping = new();
    private DateTimeOffset _notBefore = DateTimeOffset.MinValue;
    private bool _inFlight, _failing, _holdingBack, _disposed;

    /// <param name="handler">How requests go out; the system's when not given.</param>
    public ServiceRecogniser(string baseUrl, MainThreadQueue mainThread, DebugLog log, TimeProvider? clock = null, HttpMessageHandler? handler = null)
    {
        _address = new Uri(new Uri(baseUrl), RecognitionPath);
        _mainThread = mainThread;
        _log = log;
        _clock = clock ?? TimeProvider.System;
        // The whole exchange, the answer's body included, is bounded by Patience through a token of its own.
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>True when a picture handed to <see cref="Ask"/> now would be sent.</summary>
    public bool IsDue => !_inFlight && !_disposed && _clock.GetUtcNow() >= _notBefore;

    /// <summary>Pictures sent since the start.</summary>
    public int Sent { get; private set; }

    /// <summary>Answers read since the start (with or without a page).</summary>
    public int Answered { get; private set; }

    /// <summary>
    /// Sends a copy of <paramref name="grey"/> (taken now: the caller keeps the picture) when <see cref="IsDue"/>;
    /// <paramref name="found"/> then gets, on the main thread, the pages found in it, their corners in
    /// <paramref name="grey"/>'s pixels (it is not called when the service could not be asked). False when not due.
    /// </summary>
    public bool Ask(Mat grey, Action<IReadOnlyList<ServiceFind>> found)
    {
        if (!IsDue) return false;
        var (small, scale) = ServicePicture.Shrink(grey);
        _inFlight = true;
        _notBefore = _clock.GetUtcNow() + Interval;
        Sent++;
        _mainThread.BeginWork();
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try
            {
                outcome = await SendAsync(small, scale, _stopping.Token);
            }
            finally
            {
                small.Dispose();
            }

            _mainThread.Post(() => Settle(outcome, found));
            _mainThread.EndWork();
        });
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stopping.Cancel();
        _client.Dispose();
        _stopping.Dispose();
    }

    private async Task<Outcome> SendAsync(Mat small, float scale, CancellationToken stopping)
    {
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        patience.CancelAfter(Patience);
        var cancellationToken = patience.Token;
        try
        {
            if (ServicePicture.Encode(small) is not { } jpeg)
                return Outcome.Failed($"the picture does not fit in {ServicePicture.MaxBytes} bytes as JPEG");
            using var request = new HttpRequestMessage(HttpMethod.Post, _address) { Content = new ByteArrayContent(jpeg) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            // The headers first: the body is read only as far as an answer can be long.
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
            if (response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable)
                return Outcome.HoldBack(RetryAfter(response), response.StatusCode == HttpStatusCode.TooManyRequests
                    ? "it takes no more pictures from here for now"
                    : "its recognition is not ready yet");
            var body = await ReadBoundedAsync(response.Content, cancellationToken);
            if (!response.IsSuccessStatusCode)
                return Outcome.Failed($"HTTP {(int)response.StatusCode}{(body is null ? "" : ": " + Excerpt(body))}");
            if (body is null) return Outcome.Failed($"the answer is longer than {MaxAnswerBytes} bytes");
            return Outcome.Read(ServiceAnswer.Read(body, small.Width, small.Height, scale));
        }
        catch (FormatException e)
        {
            return Outcome.Failed(e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or OpenCVException)
        {
            return Outcome.Failed(stopping.IsCancellationRequested ? "stopped"
                : cancellationToken.IsCancellationRequested ? $"no answer within {Patience.TotalSeconds:0} s"
                : e.Message);
        }
    }

    /// <summary>On the main thread: what the answer means for what is found, for the log and for the next picture.</summary>
    private void Settle(Outcome outcome, Action<IReadOnlyList<ServiceFind>> found)
    {
        if (_disposed) return;
        _inFlight = false;
        if (outcome.HoldFor is { } hold)
        {
            _notBefore = _clock.GetUtcNow() + hold;
            if (!_holdingBack) _log.Info($"Recognition: the content service asks to wait ({outcome.Problem}); pictures go again in {hold.TotalSeconds:0.#} s.");
            _holdingBack = true;
            return;
        }

        _holdingBack = false;
        if (outcome.Problem is { } problem)
        {
            if (!_failing)
                _log.Warning($"Recognition: the content service could not be asked about a picture ({problem}); only the pages the device holds are recognised until it answers again.");
            _failing = true;
            return;
        }

        if (_failing) _log.Info("Recognition: the content service answers again.");
        _failing = false;
        Answered++;
        found(outcome.Found);
    }

    private TimeSpan RetryAfter(HttpResponseMessage response)
    {
        var after = response.Headers.RetryAfter;
        var wait = after?.Delta ?? (after?.Date is { } date ? date - _clock.GetUtcNow() : TimeSpan.FromSeconds(1));
        return wait < Interval ? Interval : wait > LongestHoldBack ? LongestHoldBack : wait;
    }

    /// <summary>The body, or nothing when it is longer than <see cref="MaxAnswerBytes"/>.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancellationToken);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > MaxAnswerBytes) return null;
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>The start of a refusal's body, printable, for the log.</summary>
    private static string Excerpt(byte[] body)
    {
        var text = System.Text.Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, 200));
        return new string(text.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
    }

    private sealed record Outcome(IReadOnlyList<ServiceFind> Found, string? Problem, TimeSpan? HoldFor)
    {
        public static Outcome Read(IReadOnlyList<ServiceFind> found) => new(found, null, null);

        public static Outcome Failed(string problem) => new([], problem, null);

        public static Outcome HoldBack(TimeSpan wait, string why) => new([], why, wait);
    }
}
