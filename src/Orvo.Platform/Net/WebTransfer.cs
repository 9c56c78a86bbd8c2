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
    }

    internal void Start(Func<HttpRequestMessage> request, MainThreadQueue mainThread, HttpLimits limits)
    {
        var cancel = _cancel.Token;
        _ = Task.Run(async () =>
        {
            var outcome = await HttpTransport.SendAsync(request, limits, cancel).ConfigureAwait(false);
            if (!cancel.IsCancellationRequested) outcome = ProcessSafely(outcome);
            mainThread.Post(() =>
            {
                if (!IsReleased) Apply(outcome);
            });
        }, CancellationToken.None);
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
        IsDone = true;
    }
}
