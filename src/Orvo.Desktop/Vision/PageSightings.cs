namespace Orvo.Desktop.Vision;

/// <summary>
/// Tracking and recognition over a stream of grey pictures on one thread: each picture first follows the
/// pages seen before, then, when asked, recognition looks for the others and the pages it finds are followed
/// from the next picture on. The worker runs the two on threads of their own; this is the same in one line,
/// for measuring and for tests.
/// </summary>
public sealed class PageSightings(TargetDatabase database) : IDisposable
{
    private readonly PageTracker _tracker = new(database);
    private readonly PageFinder _finder = new(database);

    /// <summary>Time the last picture spent on tracking and on recognition (zero when none ran).</summary>
    public TimeSpan LastTrackingTime => _tracker.LastTime;

    public TimeSpan LastRecognitionTime { get; private set; }

    /// <summary>The pages in <paramref name="grey"/>; <paramref name="recognise"/> also looks for new ones.</summary>
    public List<PageFix> Process(OpenCvSharp.Mat grey, bool recognise = true)
    {
        var fixes = _tracker.Follow(grey);
        LastRecognitionTime = TimeSpan.Zero;
        if (!recognise || _tracker.FollowsAll) return fixes;

        foreach (var fix in _finder.Find(grey, _tracker.Refined))
        {
            if (!_tracker.Adopt(fix)) continue;
            fixes.RemoveAll(f => f.Page == fix.Page);
            fixes.Add(fix);
        }

        LastRecognitionTime = _finder.LastTime;
        return fixes;
    }

    /// <summary>Forgets every tracked page, as when the picture's source changes.</summary>
    public void Reset() => _tracker.Reset();

    public void Dispose()
    {
        _tracker.Dispose();
        _finder.Dispose();
    }
}
