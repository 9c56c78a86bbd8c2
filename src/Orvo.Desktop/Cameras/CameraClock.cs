using System.Diagnostics;

namespace Orvo.Desktop.Cameras;

/// <summary>The wall clock pictures are stamped with when they are read, and poses when they are shown: seconds since the process started.</summary>
public static class CameraClock
{
    private static readonly DateTime ProcessStarted = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public static double Now => (DateTime.UtcNow - ProcessStarted).TotalSeconds;
}
