using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// Finds out whether the window keeps its picture from one presented frame to the next, so that a frame
/// may draw only what changed over it. Drivers that copy the picture to the screen keep it (software GL
/// does); drivers that swap between buffers hand back an older picture, or none. Two frames of nearly the
/// same colour are presented and the next one is read before anything is drawn: only the second frame's
/// colour tells that the picture is kept.
/// </summary>
internal static class KeptPictureProbe
{
    private static readonly Color First = new(24, 26, 30, 255), Second = new(25, 27, 31, 255);

    /// <summary>Call once the window is open, before its first frame.</summary>
    public static bool WindowKeepsPicture()
    {
        Present(First);
        Present(Second);
        return OpenGl.ReadPixel(0, 0) == (Second.R, Second.G, Second.B, Second.A);
    }

    private static void Present(Color colour)
    {
        Raylib.ClearBackground(colour);
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }
}
