using System.Net.Http.Headers;
using Orvo.Platform.Core;

namespace Orvo.Platform.Net;

/// <summary>
/// HTTP over the program's one shared client; the headless default and the desktop's choice alike.
/// GETs go through <paramref name="cache"/> when one is given; POSTs never do. With <paramref name="offline"/>
/// nothing goes out: every request fails as with no connection, and GETs get what the cache keeps.
/// </summary>
public sealed class HttpService(HttpCache? cache = null, bool offline = false) : IHttpService
{
    public WebRequest Get(string? url, MainThreadQueue mainThread, HttpLimits? limits = null)
    {
        var request = new WebRequest("GET", url);
        request.Start(() => new HttpRequestMessage(HttpMethod.Get, url), mainThread, limits ?? HttpLimits.Default, cache, offline);
        return request;
    }

    public WebRequest Post(string? url, byte[] body, string contentType, MainThreadQueue mainThread,
        IEnumerable<KeyValuePair<string, string>>? headers = null, HttpLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var extra = headers?.ToArray() ?? [];
        var request = new WebRequest("POST", url);
        request.Start(() =>
        {
            var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            foreach (var (name, value) in extra)
            {
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                // Content headers (Content-Type and the like) belong to the body, not to the request.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }

            return message;
        }, mainThread, limits ?? HttpLimits.Default, offline: offline);
        return request;
    }
}
