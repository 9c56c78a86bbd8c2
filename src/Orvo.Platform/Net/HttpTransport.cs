using System.Globalization;
using System.Net;

namespace Orvo.Platform.Net;

/// <summary>
/// The one HTTP client of the program, shared by every request and download, and the exchange they all
/// run off the main thread. Requests end when the answer is complete, when the connection fails, when their
/// <see cref="HttpLimits"/> are passed or when their owner releases them.
/// </summary>
internal static class HttpTransport
{
    private static readonly HttpClient Client = NewClient(followRedirects: true);

    // For requests whose answer must come from the address they were sent to (an upload the service acknowledges).
    private static readonly HttpClient DirectClient = NewClient(followRedirects: false);

    private static HttpClient NewClient(bool followRedirects) => new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        // Renew pooled connections now and then, so a changed DNS entry is picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = followRedirects,
        MaxAutomaticRedirections = 10,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Never throws: every failure becomes an outcome with a network error.</summary>
    /// <param name="onHeaders">Sees the answer once its headers are in, before the body is read.</param>
    public static async Task<HttpOutcome> SendAsync(Func<HttpRequestMessage> build, HttpLimits limits, CancellationToken cancel,
        Action<HttpResponseMessage>? onHeaders = null)
    {
        long code = 0;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (limits.Timeout != Timeout.InfiniteTimeSpan) deadline.CancelAfter(limits.Timeout);
        try
        {
            using var message = build();
            var client = limits.FollowRedirects ? Client : DirectClient;
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            onHeaders?.Invoke(response);
            var body = await ReadBodyAsync(response.Content, limits.MaxBodyBytes, deadline.Token).ConfigureAwait(false);
            if (body is null) return HttpOutcome.NetworkFailure(code, $"Response body is larger than {Size(limits.MaxBodyBytes)}.");
            if (code >= 400) return new(code, body, StatusLine(response), false, true);
            return new(code, body, "", false, false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return HttpOutcome.NetworkFailure(code, "Request aborted.");
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return HttpOutcome.NetworkFailure(code, string.Create(CultureInfo.InvariantCulture, $"No complete answer within {limits.Timeout.TotalSeconds:0.###} s."));
        }
        catch (Exception e)
        {
            // Refused or reset connections, DNS failures, malformed or unsupported URLs, bad headers.
            return HttpOutcome.NetworkFailure(code, e.Message);
        }
    }

    /// <summary>
    /// Writes the body of a GET of <paramref name="url"/> to <paramref name="path"/>; refused as
    /// <see cref="KeepOutcome.TooLarge"/> once it passes <paramref name="maxBytes"/>. Never throws.
    /// </summary>
    public static async Task<(KeepOutcome Outcome, long Size, string Error)> DownloadAsync(string url, string path, long maxBytes,
        CancellationToken cancel)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if ((int)response.StatusCode != 200) return (KeepOutcome.Failed, 0, StatusLine(response));
            if (response.Content.Headers.ContentLength > maxBytes) return (KeepOutcome.TooLarge, 0, "");
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            await using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            var chunk = new byte[81920];
            long size = 0;
            int read;
            while ((read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                size += read;
                if (size > maxBytes) return (KeepOutcome.TooLarge, 0, "");
                await file.WriteAsync(chunk.AsMemory(0, read), cancel).ConfigureAwait(false);
            }

            return (KeepOutcome.Kept, size, "");
        }
        catch (Exception e)
        {
            return (KeepOutcome.Failed, 0, e.Message);
        }
    }

    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private static string Size(long bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MiB" : $"{bytes} bytes";

    /// <summary>The whole body, or nothing when it is larger than <paramref name="maxBytes"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // The announced length is only a hint: a server may claim much and send little.
        using var buffer = new MemoryStream((int)Math.Min(content.Headers.ContentLength ?? 0, 1024 * 1024));
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
