using Orvo.Platform.Core;

namespace Orvo.App.Overlays;

/// <summary>What full-screen views that have no video of their own do to the videos on the pages.</summary>
public static class VideoPlayerHelper
{
    /// <summary>
    /// Called when a full-screen view covers the pages (the gallery, the onboarding, the 360 viewer): every
    /// page video stops as if its pause button had been pressed, so no sound comes from behind the view. A
    /// video waiting paused for its page no longer starts when the page is found again. Closing the view
    /// resumes nothing: the reader comes back to the play button, as after any pause.
    /// </summary>
    public static void PauseAllVideo(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var overlay in engine.FindComponents<ARVideoContentBehaviour>()) overlay.PauseBehindFullScreenView();
    }
}
