using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// The levels of the packed pages a refiner refined last, unpacked: the pages in view are refined picture after
/// picture, and unpacking costs about a millisecond. The least recently refined go first. One per refiner, so
/// one thread's: nothing another thread uses is ever disposed here.
/// </summary>
internal sealed class UnpackedLevels(int capacity) : IDisposable
{
    private readonly LinkedList<(PageModel Page, IReadOnlyList<RefineLevel> Levels)> _recent = new();

    /// <summary>The levels of <paramref name="page"/>: its own when it holds them, else unpacked here.</summary>
    public IReadOnlyList<RefineLevel> Of(PageModel page)
    {
        if (!page.IsPacked) return page.Levels;
        for (var node = _recent.First; node is not null; node = node.Next)
        {
            if (!ReferenceEquals(node.Value.Page, page)) continue;
            _recent.Remove(node);
            _recent.AddFirst(node);
            return node.Value.Levels;
        }

        var levels = page.MakeLevels();
        _recent.AddFirst((page, levels));
        while (_recent.Count > capacity)
        {
            Release(_recent.Last!.Value.Levels);
            _recent.RemoveLast();
        }

        return levels;
    }

    public void Dispose()
    {
        foreach (var (_, levels) in _recent) Release(levels);
        _recent.Clear();
    }

    private static void Release(IReadOnlyList<RefineLevel> levels)
    {
        foreach (var level in levels) level.Reference.Dispose();
    }
}
