namespace Orvo.Platform.Core;

/// <summary>Yielded by a routine: resume once the frame times summed since the yield reach <see cref="Seconds"/>.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
