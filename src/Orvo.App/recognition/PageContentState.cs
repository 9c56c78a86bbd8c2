namespace Orvo.App.Recognition;

/// <summary>Where a recognised page's content stands: asked for, placed, or still missing after an answer.</summary>
internal enum PageContentState
{
    Requested,
    Loaded,
    Empty,
}
