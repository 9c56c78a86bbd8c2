using System.Net;
using System.Net.Http.Headers;
using LibVLCSharp.Shared;
using Orvo.Platform.Net;

namespace Orvo.Desktop.Video;

/// <summary>
/// Hands libVLC the bytes of a web video through our own HTTP client, so libVLC never opens an address itself:
/// redirects follow <see cref="VideoAddress"/> (a 302 to a file: address is refused, not played) and no access
/// module of libVLC is ever asked for a network-given address. Seeking asks for a byte range from the offset.
/// Called on libVLC's input thread only.
/// </summary>
internal sealed class HttpMediaInput : MediaInput
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    /// <summary>One client for every video: redirects are ours to follow, connections are pooled.</summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = ConnectTimeout,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        // A stream is read for as long as it plays; a stalled read is ended by Close.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Uri _address;
    private readonly CancellationTokenSource _closed = new();
    private HttpResponseMessage? _response;
    private Stream? _body;
    private Uri? _resolved;
    private ulong _position;
    private ulong _size = ulong.MaxValue;
    private bool _atEnd;
    private byte[] _chunk = [];

    public HttpMediaInput(Uri address)
    {
        _address = address;
        CanSeek = true;
    }

    /// <summary>Why the stream could not be opened or read; empty while all is well.</summary>
    public string Failure { get; private set; } = "";

    public override bool Open(out ulong size)
    {
        size = ulong.MaxValue;
        if (!Request(0)) return false;
        size = _size;
        return true;
    }

    public override unsafe int Read(IntPtr buf, uint len)
    {
        if (_atEnd) return 0;
        if (_body is null) return -1;
        try
        {
            var read = _body.Read(new Span<byte>((void*)buf, (int)Math.Min(len, int.MaxValue)));
            _position += (ulong)read;
            return read;
        }
        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
            Failure = _closed.IsCancellationRequested ? "" : "reading the stream failed: " + e.Message;
            return -1;
        }
    }

    /// <summary>
    /// A seek to the end or past it is not asked of the server, which would refuse the range (416): libVLC
    /// seeks there to learn the size, and a failed seek leaves its reader retrying without end.
    /// </summary>
    public override bool Seek(ulong offset)
    {
        if (offset == _position && (_body is not null || _atEnd)) return true;
        if (offset < _size) return Request(offset);
        Release();
        _position = offset;
        _atEnd = true;
        return true;
    }

    public override void Close()
    {
        _closed.Cancel();
        Release();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Close();
            _closed.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>Asks for the bytes from <paramref name="offset"/> on, following redirects by the rule; false with <see cref="Failure"/> set when it fails.</summary>
    private bool Request(ulong offset)
    {
        Release();
        var address = _resolved ?? _address;
        try
        {
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                request.Headers.Range = new RangeHeaderValue((long)offset, null);
                var response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, _closed.Token);
                var status = (int)response.StatusCode;
                if (status is 301 or 302 or 303 or 307 or 308)
                {
                    var location = response.Headers.Location?.OriginalString;
                    response.Dispose();
                    if (hop >= VideoAddress.MaxRedirects) return Fail($"more than {VideoAddress.MaxRedirects} redirects");
                    var next = VideoAddress.Redirect(address, location, out var reason);
                    if (next is null) return Fail($"{reason} was refused ({Describe(location)})");
                    address = next;
                    continue;
                }

                if (status is not (200 or 206))
                {
                    response.Dispose();
                    return Fail($"HTTP {status}");
                }

                _resolved = address;
                _response = response;
                _body = response.Content.ReadAsStream(_closed.Token);
                _position = offset;
                if (status == 206 && response.Content.Headers.ContentRange?.Length is { } total) _size = (ulong)total;
                else if (status == 200 && response.Content.Headers.ContentLength is { } length) _size = (ulong)length;
                // A server that ignores ranges sends the whole file again: we skip to the offset.
                if (status == 200 && offset > 0 && !Skip(offset)) return Fail("the server ignored the range and the skip failed");
                Failure = "";
                return true;
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return Fail(_closed.IsCancellationRequested ? "closed" : e.Message);
        }
    }

    private bool Skip(ulong count)
    {
        if (_chunk.Length == 0) _chunk = new byte[64 * 1024];
        while (count > 0)
        {
            var read = _body!.Read(_chunk, 0, (int)Math.Min(count, (ulong)_chunk.Length));
            if (read <= 0) return false;
            count -= (ulong)read;
        }

        return true;
    }

    private bool Fail(string reason)
    {
        Failure = reason;
        Release();
        return false;
    }

    private void Release()
    {
        _atEnd = false;
        _body?.Dispose();
        _body = null;
        _response?.Dispose();
        _response = null;
    }

    /// <summary>A Location for a log line: short, and without control characters.</summary>
    private static string Describe(string? location)
    {
        if (location is null) return "no Location";
        var text = new string(location.Take(120).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return "'" + text + (location.Length > 120 ? "…'" : "'");
    }
}
