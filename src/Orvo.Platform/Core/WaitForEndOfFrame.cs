namespace Orvo.Platform.Core;

/// <summary>Yielded by a routine: resume after this frame has been laid out and drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();

    private WaitForEndOfFrame()
    {
    }
}
