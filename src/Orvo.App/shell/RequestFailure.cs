using Orvo.Platform.Core;
using Orvo.Platform.Net;
using Orvo.Platform.Video;

namespace Orvo.App.Shell;

/// <summary>What a failed request or video tells the user: each way of failing has its own notice.</summary>
public static class RequestFailure
{
    /// <summary>
    /// The notice for <paramref name="request"/>, which did not succeed: the network off with nothing stored, the
    /// service not answering (no connection, no complete answer in time), or the service answering with an error.
    /// </summary>
    public static Notice Of(Engine engine, WebTransfer request) =>
        request.IsHttpError ? Notice.ServiceError
        : engine.Services.Offline ? Notice.OfflineNothingStored
        : Notice.ServiceNotAnswering;

    /// <summary>The notice for a video player's error; nothing for one that tells the user nothing.</summary>
    public static Notice? OfVideo(VideoErrorCode error) => error switch
    {
        VideoErrorCode.LoadFailed or VideoErrorCode.DecodeFailed => Notice.VideoNotLoaded,
        VideoErrorCode.PlaybackFailed => Notice.VideoBrokeOff,
        VideoErrorCode.NeedsNetwork => Notice.VideoNeedsNetwork,
        _ => null,
    };
}
