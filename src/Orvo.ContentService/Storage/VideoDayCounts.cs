namespace Orvo.ContentService.Storage;

/// <summary>A change to one video item's figures of one day: plays, starts, plays watched to the end, stops with a share and their sum.</summary>
internal sealed class VideoDayCounts
{
    public long Plays, Starts, Completions, Shares;
    public double ShareSum;
}
