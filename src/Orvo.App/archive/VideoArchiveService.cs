using System.Collections;
using Orvo.App.Recognition;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using System.Globalization;

namespace Orvo.App.Archive;

/// <summary>
/// The content service client for the archive's list of videos. Keeps nothing between calls: each
/// <see cref="GetVideos"/> routine sends its own request.
/// </summary>
public sealed partial class VideoArchiveService(Engine engine)
{
    private const string VideosPath = "api/v1/content/videos/{0}";

    /// <summary>
    /// Fetches every video of the archive. Start the routine on a component of your own: it stops with it,
    /// without calling <paramref name="complete"/>. Otherwise <paramref name="complete"/> runs exactly once,
    /// with a fresh list in the service's order; a failed request or an unreadable answer gives an empty
    /// list and a log line.
    /// </summary>
    public IEnumerator GetVideos(Action<List<ArchiveVideoInfo>>? complete) => GetArchive(list => complete?.Invoke(list.Videos));

    /// <summary>
    /// <see cref="GetVideos"/>, telling also whether the list is the cache's copy (the service out of reach) and,
    /// when no list came, what failed.
    /// </summary>
    public IEnumerator GetArchive(Action<ArchiveList>? complete)
    {
        var log = engine.Log;
        var url = ServiceSettings.Of(engine).BaseUrl + string.Format(CultureInfo.InvariantCulture, VideosPath, "");
        using var request = engine.Services.Http.Get(url, engine.MainThread, ServiceSettings.Of(engine).ArchiveLimits);
        yield return request;

        var videos = new List<ArchiveVideoInfo>();
        Notice? failure = null;
        if (!request.IsSuccessful())
        {
            log.Info(request.Error);
            failure = RequestFailure.Of(engine, request);
        }
        else if (engine.Services.Json.TryFromJson<TavloResponse<ArchiveVideoInfo>>(request.Text, out var response, out var error))
        {
            // A null entry is no video; an answer of "null" is no list.
            foreach (var video in response?.Data ?? [])
                if (video is not null) videos.Add(video);
            if (request.IsOfflineCopy) log.Info("The content service did not answer; the list of archive videos comes from the cache");
        }
        else
        {
            log.Warning("The list of archive videos could not be read: " + error);
            failure = Notice.AnswerUnreadable;
        }

        complete?.Invoke(new ArchiveList(videos, failure is null && request.IsOfflineCopy, failure));
    }
}
