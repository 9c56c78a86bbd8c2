using Orvo.Platform.Core;

namespace Orvo.Platform.Net;

/// <summary>
/// HTTP for routines. Each call starts the request at once and returns it; it completes on the thread that
/// drains <paramref name="mainThread"/> (pass <c>engine.MainThread</c>). Failures never throw: they show in
/// the request's error text and flags.
/// </summary>
public interface IHttpService
{
    /// <param name="limits">Body size and time limits; none: <see cref="HttpLimits.Default"/>.</param>
    WebRequest Get(string? url, MainThreadQueue mainThread, HttpLimits? limits = null);

    /// <param name="headers">Extra request headers; a "Content-Type" among them applies to the body.</param>
    /// <param name="limits">Body size and time limits; none: <see cref="HttpLimits.Default"/>.</param>
    WebRequest Post(string? url, byte[] body, string contentType, MainThreadQueue mainThread,
        IEnumerable<KeyValuePair<string, string>>? headers = null, HttpLimits? limits = null);
}
