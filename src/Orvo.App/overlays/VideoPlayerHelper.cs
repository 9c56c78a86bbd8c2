using Orvo.Platform.Core;

namespace Orvo.App.Overlays;

/// <summary>What full-screen views that have no video of their own do to the videos on the pages.</summary>
public static class VideoPlayerHelper
{
    /// <summary>
    /// Called when the gallery or the onboarding opens. Which videos it should pause is not settled yet, so
    /// it finds the video overlays and leaves them playing.
    /// </summary>
    public static void PauseAllVideo(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Log.NotImplemented(nameof(PauseAllVideo));
        _ = engine.FindComponents<ARVideoContentBehaviour>();
    }
}
