namespace Orvo.App.Recognition;

/// <summary>
/// Where a recognised page's content stands: asked for, placed, placed from the cache's copy while the service
/// was out of reach (asked for again at the next recognition), or still missing after an answer.
/// </summary>
internal enum PageContentState
{
    Requested,
    Loaded,
    LoadedOffline,
    Empty,
}
