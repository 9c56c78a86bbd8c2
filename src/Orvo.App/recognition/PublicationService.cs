using System.Collections;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using System.Globalization;

namespace Orvo.App.Recognition;

/// <summary>
/// The content service client for markers. Stateless: make one per request and start the routine that
/// <see cref="GetTrackingImage"/> returns on a component of your own; it lives as long as that component.
/// </summary>
public sealed class PublicationService(Engine engine)
{
    private const string MarkerPath = "api/v1/marker/{0}";

    /// <summary>
    /// Fetches the marker of <paramref name="metaData"/>. The callback runs once with the response (the status
    /// from the body, or a failure response with the HTTP status and error text); and once more with nothing
    /// when handling the response or the callback itself failed. A missing <paramref name="metaData"/> throws
    /// from the starting call, with no request and no callback.
    /// </summary>
    /// <param name="revalidate">Ask the service even when the HTTP cache holds an answer it calls fresh: the
    /// publication has a new version since (an unchanged answer costs a 304).</param>
    public IEnumerator GetTrackingImage(MetaData metaData, Action<MarkerResponse?>? callback, bool revalidate = false)
    {
        ArgumentNullException.ThrowIfNull(metaData);
        var log = engine.Log;

        // The GUID comes from outside; escaped as one path segment it cannot reach another endpoint.
        var url = ServiceSettings.Of(engine).BaseUrl + string.Format(CultureInfo.InvariantCulture, MarkerPath, Uri.EscapeDataString(metaData.MarkerGuid ?? ""));
        log.Info(url);
        if (revalidate) engine.Services.Cache?.Expire(url);

        using var request = engine.Services.Http.Get(url, engine.MainThread, ServiceSettings.Of(engine).AnswerLimits);
        yield return request;

        try
        {
            if (request.IsSuccessful())
            {
                var body = request.Text;
                // The answer comes from outside: cut and escaped, so it can neither flood the log nor forge lines in it.
                log.Info(LogText.Excerpt(request.Data));
                var response = engine.Services.Json.FromJson<MarkerResponse>(body);
                if (response is not null && request.IsOfflineCopy)
                {
                    log.Info("The content service did not answer; the marker comes from the cache");
                    response.IsOfflineCopy = true;
                }

                callback?.Invoke(response);
            }
            else
            {
                log.Info(request.Error);
                callback?.Invoke(new MarkerResponse(unchecked((int)request.ResponseCode), null, null, request.Error));
            }
        }
        catch (Exception e)
        {
            log.Exception(e);
            callback?.Invoke(null);
        }
    }
}
