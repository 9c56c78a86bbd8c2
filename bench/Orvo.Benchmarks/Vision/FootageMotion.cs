namespace Orvo.Benchmarks.Vision;

/// <summary>How the footage's camera moves: held in a hand, or on a stand.</summary>
public enum FootageMotion
{
    HandHeld,
    Still,
}
