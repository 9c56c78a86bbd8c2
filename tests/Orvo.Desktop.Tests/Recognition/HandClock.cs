namespace Orvo.Desktop.Tests.Recognition;

/// <summary>Wall-clock time that moves only when the test moves it.</summary>
public sealed class HandClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public void Advance(TimeSpan by) => _now += by;

    public override DateTimeOffset GetUtcNow() => _now;
}
