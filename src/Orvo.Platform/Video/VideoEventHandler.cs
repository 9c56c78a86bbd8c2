namespace Orvo.Platform.Video;

/// <summary>A listener of a player's events; <paramref name="errorCode"/> is <see cref="VideoErrorCode.None"/> except for errors.</summary>
public delegate void VideoEventHandler(VideoPlayer player, VideoEventType type, VideoErrorCode errorCode);
