namespace Orvo.Desktop.Rendering;

/// <summary>The cached lines of one node: when it last drew one, and how many it has.</summary>
internal sealed class TextSourceMark
{
    public long LastDrawn { get; set; } = -1;

    public int Lines { get; set; }
}
