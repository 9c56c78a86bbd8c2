using System.Net;

namespace Orvo.Platform.Net;

/// <summary>
/// The one HTTP client of the program, shared by every request and download, and the exchange they all
/// run off the main thread. No request time limit is set: requests end when the answer is complete, when
/// the connection fails or when their owner releases them.
/// </summary>
internal static class HttpTransport
{
    /// <summary>Bodies beyond this are not read: far above any answer or image the app exchanges.</summary>
    public const long MaxBodyBytes = 64L * 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        // Renew pooled connections now and then, so a changed DNS entry is picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        MaxAutomaticRedirections = 10,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Never throws: every failure becomes an outcome with a network error.</summary>
    /// <param name="onHeaders">Sees the answer once its headers are in, before the body is read.</param>
    public static async Task<HttpOutcome> SendAsync(Func<HttpRequestMessage> build, CancellationToken cancel,
        Action<HttpResponseMessage>? onHeaders = null)
    {
        long code = 0;
        try
        {
            using var message = build();
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            code = (long)response.StatusCode;
            onHeaders?.Invoke(response);
            var body = await ReadBodyAsync(response.Content, cancel).ConfigureAwait(false);
            if (body is null) return HttpOutcome.NetworkFailure(code, $"Response body is larger than {MaxBodyBytes / (1024 * 1024)} MiB.");
            if (code >= 400) return new(code, body, StatusLine(response), false, true);
            return new(code, body, "", false, false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return HttpOutcome.NetworkFailure(code, "Request aborted.");
        }
        catch (Exception e)
        {
            // Refused or reset connections, DNS failures, malformed or unsupported URLs, bad headers.
            return HttpOutcome.NetworkFailure(code, e.Message);
        }
    }

    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    /// <summary>The whole body, or nothing when it is larger than <see cref="MaxBodyBytes"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > MaxBodyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // The announced length is only a hint: a server may claim much and send little.
        using var buffer = new MemoryStream((int)Math.Min(content.Headers.ContentLength ?? 0, 1024 * 1024));
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
