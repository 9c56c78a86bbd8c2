using System.Runtime.InteropServices;

namespace Orvo.Desktop.Host;

/// <summary>
/// CPU time spent so far by the whole process (every thread: the GL driver's, libVLC's, the runtime's)
/// and by the calling thread. On Linux one system call each, cheap enough for every frame.
/// </summary>
internal static partial class CpuClock
{
    private const int RusageSelf = 0;
    private const int RusageThread = 1;

    public static TimeSpan Process => Read(RusageSelf) ?? System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;

    /// <summary>The calling thread's CPU time; zero where the system cannot tell.</summary>
    public static TimeSpan Thread => Read(RusageThread) ?? TimeSpan.Zero;

    /// <summary>The largest resident set the process has had, in bytes; zero where unknown.</summary>
    public static long PeakResidentBytes =>
        OperatingSystem.IsLinux() && getrusage(RusageSelf, out var usage) == 0 ? usage.MaxResidentKilobytes * 1024 : 0;

    /// <summary>The resident set now, in bytes (the second figure of /proc/self/statm, in pages); zero where unknown.</summary>
    public static long ResidentBytes
    {
        get
        {
            try
            {
                var fields = File.ReadAllText("/proc/self/statm").Split(' ');
                return fields.Length > 1 && long.TryParse(fields[1], out var pages) ? pages * Environment.SystemPageSize : 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return 0;
            }
        }
    }

    private static TimeSpan? Read(int who)
    {
        if (!OperatingSystem.IsLinux() || getrusage(who, out var usage) != 0) return null;
        var microseconds = (usage.UserSeconds + usage.SystemSeconds) * 1_000_000 + usage.UserMicroseconds + usage.SystemMicroseconds;
        return TimeSpan.FromMicroseconds(microseconds);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrusage(int who, out Rusage usage);

    /// <summary>struct rusage of 64-bit Linux: two timevals, then fourteen longs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;
        public long MaxResidentKilobytes;
        private unsafe fixed long _rest[13];
    }
}
