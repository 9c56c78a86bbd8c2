using Orvo.Platform.UI;

namespace Orvo.App.Shell;

public static class CanvasGroupExtensions
{
    /// <summary>Shows (opaque, blocking, interactable) or hides (transparent, letting touches through) a group at once; nothing for an absent or destroyed group.</summary>
    public static void SetVisible(this FadeGroup? canvasGroup, bool visible)
    {
        if (canvasGroup is null || canvasGroup.IsDestroyed) return;
        canvasGroup.Alpha = visible ? 1 : 0;
        canvasGroup.BlocksInput = visible;
        canvasGroup.Interactable = visible;
    }
}
