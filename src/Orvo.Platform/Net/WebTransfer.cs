using Orvo.Platform.Core;

namespace Orvo.Platform.Net;

/// <summary>
/// One HTTP exchange that a routine waits on. The exchange and any work on its body run off the main
/// thread; the result is posted to the main thread, so every property changes there, between frames.
/// Release it (<see cref="Dispose"/>) when done; a routine does so with <c>using</c>, which also covers
/// the routine being stopped. Releasing an unfinished transfer cancels it.
/// </summary>
public abstract class WebTransfer : IRoutineWait, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();

    private protected WebTransfer(string? url) => Url = url ?? "";

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status code; 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Empty on success; otherwise what failed, e.g. "HTTP/1.1 404 Not Found" or "Connection refused".</summary>
    public string Error { get; private set; } = "";

    /// <summary>No answer: no connection, a broken one, a bad URL, an oversized body, or released before the end.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>An answer with a status of 400 or more.</summary>
    public bool IsHttpError { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>
    /// The network failed, and the body is the HTTP cache's copy of an earlier answer; the request counts as
    /// successful, so callers that care (a page shown from an old answer) ask again later.
    /// </summary>
    public bool IsOfflineCopy { get; private set; }

    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (!IsDone)
        {
            _cancel.Cancel();
            Apply(HttpOutcome.NetworkFailure(0, "Request aborted."));
        }

        OnReleased();
        GC.SuppressFinalize(this);
    }

    /// <param name="limits">The largest body and the time the exchange may take.</param>
    /// <param name="cache">For GETs: where answers are kept and looked up; nothing to always ask the network.</param>
    /// <param name="offline">The network is off: nothing is sent, and only what the cache keeps answers.</param>
    /// <param name="turns">Bounds how many transfers of its kind run at once: this one waits for a turn, and
    /// keeps it until its body is handled.</param>
    internal void Start(Func<HttpRequestMessage> request, MainThreadQueue mainThread, HttpLimits limits, HttpCache? cache = null,
        bool offline = false, SemaphoreSlim? turns = null)
    {
        var cancel = _cancel.Token;
        mainThread.BeginWork();
        _ = Task.Run(async () =>
        {
            try
            {
                try
                {
                    if (turns is not null) await turns.WaitAsync(cancel).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                HttpOutcome outcome;
                try
                {
                    outcome = await ExchangeAsync(request, limits, cache, offline, cancel).ConfigureAwait(false);
                }
                finally
                {
                    turns?.Release();
                }

                mainThread.PostAwaited(() =>
                {
                    if (!IsReleased) Apply(outcome);
                });
            }
            finally
            {
                // After the post: an answer on its way is never seen as neither queued nor in flight.
                mainThread.EndWork();
            }
        }, CancellationToken.None);
    }

    private async Task<HttpOutcome> ExchangeAsync(Func<HttpRequestMessage> request, HttpLimits limits, HttpCache? cache, bool offline,
        CancellationToken cancel)
    {
        var outcome = cache is not null ? await CachedExchange.SendAsync(cache, Url, request, limits, offline, cancel).ConfigureAwait(false)
            : offline ? HttpOutcome.NoNetwork
            : await HttpTransport.SendAsync(request, limits, cancel).ConfigureAwait(false);
        if (cancel.IsCancellationRequested) return outcome;
        var processed = ProcessSafely(outcome);
        // Only a body that was handled without error is kept: a picture that does not decode is no answer.
        if (cache is not null && processed.Error.Length > 0 && outcome.FromCache) cache.Remove(Url);
        else if (cache is not null && processed.Error.Length == 0 && outcome.ToStore is { } entry) cache.Store(entry);
        return processed;
    }

    /// <summary>Runs off the main thread once the body has arrived: the place for decoding it.</summary>
    private protected virtual HttpOutcome ProcessBody(HttpOutcome outcome) => outcome;

    /// <summary>Drops what the transfer holds (body, pixels).</summary>
    private protected virtual void OnReleased()
    {
    }

    private HttpOutcome ProcessSafely(HttpOutcome outcome)
    {
        try
        {
            return ProcessBody(outcome);
        }
        catch (Exception e)
        {
            return outcome with { Body = [], Error = e.Message, IsNetworkError = true };
        }
    }

    private void Apply(HttpOutcome outcome)
    {
        ResponseCode = outcome.ResponseCode;
        Error = outcome.Error;
        IsNetworkError = outcome.IsNetworkError;
        IsHttpError = outcome.IsHttpError;
        IsOfflineCopy = outcome.IsOfflineCopy;
        IsDone = true;
    }
}
