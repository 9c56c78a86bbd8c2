namespace Orvo.ContentService.Hosting;

/// <summary>When the served content last changed, to the second (HTTP dates have no finer steps).</summary>
public sealed class ContentVersion(TimeProvider clock)
{
    private long _changedAt = clock.GetUtcNow().ToUnixTimeSeconds();

    public DateTimeOffset ChangedAt => DateTimeOffset.FromUnixTimeSeconds(Interlocked.Read(ref _changedAt));

    public void Changed() => Interlocked.Exchange(ref _changedAt, clock.GetUtcNow().ToUnixTimeSeconds());
}
