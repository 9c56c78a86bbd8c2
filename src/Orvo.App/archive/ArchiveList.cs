using Orvo.App.Shell;

namespace Orvo.App.Archive;

/// <summary>
/// What one request for the archive's list gave: the videos (empty on failure), whether they are the cache's copy
/// of an earlier answer because the service was out of reach, and what failed when nothing came.
/// </summary>
public sealed record ArchiveList(List<ArchiveVideoInfo> Videos, bool IsOfflineCopy, Notice? Failure);
