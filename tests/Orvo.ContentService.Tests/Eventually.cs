using System.Diagnostics;

namespace Orvo.ContentService.Tests;

/// <summary>Waits for what another thread or instance brings about.</summary>
public static class Eventually
{
    /// <summary>Whether <paramref name="condition"/> comes true within <paramref name="within"/> of wall-clock time, looking again every 100 ms.</summary>
    public static async Task<bool> TrueAsync(Func<Task<bool>> condition, TimeSpan within)
    {
        var waited = Stopwatch.StartNew();
        while (!await condition())
        {
            if (waited.Elapsed > within) return false;
            await Task.Delay(100);
        }

        return true;
    }
}
